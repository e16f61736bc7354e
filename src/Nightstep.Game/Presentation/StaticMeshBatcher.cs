// Draws a generated level's still scenery in few draw calls: the renderers of pieces that never move are merged,
// per material and per square block of the level, into one mesh each, and their own renderers are switched off.
// The pieces keep their entities and colliders; only how they are drawn changes.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Presentation;

public static class StaticMeshBatcher
{
    /// <summary>Edge of the square blocks batched together, world units: small enough for the camera to cull whole blocks.</summary>
    public const float BlockSize = 20f;

    /// <summary>Vertices one batch holds at most (the renderer splits larger meshes, but smaller ones cull better).</summary>
    public const int MaxBatchVertices = 16384;

    /// <summary>Merges the still renderers under <paramref name="root"/>; returns the batch entities, children of a new "Static batches" entity.</summary>
    public static List<Entity> Batch(Transform root)
    {
        var groups = new Dictionary<(Material Material, int Layer, int X, int Z), List<MeshRenderer>>();
        Collect(root, groups);
        var batches = new List<Entity>();
        if (groups.Count == 0)
        {
            return batches;
        }
        var parent = new Entity("Static batches");
        foreach (var ((material, layer, bx, bz), renderers) in groups)
        {
            var start = 0;
            while (start < renderers.Count)
            {
                var parts = new List<(Mesh, Matrix4x4)>();
                var vertices = 0;
                var end = start;
                while (end < renderers.Count && (parts.Count == 0 || vertices + renderers[end].Mesh!.VertexCount <= MaxBatchVertices))
                {
                    var r = renderers[end];
                    parts.Add((r.Mesh!, r.Transform.LocalToWorld));
                    vertices += r.Mesh!.VertexCount;
                    end++;
                }
                var batch = new Entity($"Batch {material.Name} {bx},{bz}", parent.Transform) { Layer = layer };
                var mesh = Mesh.Combine(parts);
                mesh.Name = batch.Name;
                batch.AddComponent<MeshFilter>().Mesh = mesh;
                batch.AddComponent<MeshRenderer>().SharedMaterial = material;
                for (var i = start; i < end; i++)
                {
                    renderers[i].Enabled = false;
                }
                batches.Add(batch);
                start = end;
            }
        }
        return batches;
    }

    private static void Collect(Transform t, Dictionary<(Material, int, int, int), List<MeshRenderer>> groups)
    {
        var entity = t.Entity;
        if (!entity.ActiveSelf || Moves(entity))
        {
            return; // hidden pieces stay hidden, and a moving piece takes its children with it
        }
        if (entity.GetComponent<MeshRenderer>() is { Enabled: true, IsDestroyed: false } renderer &&
            renderer.SharedMaterial is { Shader.IsTransparent: false } material &&
            renderer.Mesh is { VertexCount: > 0, Topology: MeshTopology.Triangles })
        {
            var p = t.Position;
            var key = (material, entity.Layer, (int)MathF.Floor(p.X / BlockSize), (int)MathF.Floor(p.Z / BlockSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
            }
            list.Add(renderer);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), groups);
        }
    }

    /// <summary>Whether anything on the entity moves it (or draws something changing, or may take it away or bring it
    /// back) after the level is built.</summary>
    private static bool Moves(Entity entity)
    {
        foreach (var c in entity.Components)
        {
            if (c is SimplePosAnimComponent or SpinComponent or MaintainTransformComponent or Animator or NavMeshAgent
                or CharacterController or ParticleSystem or WorldUiBaseComponent or PickableComponent or UnbatchedComponent ||
                c is Collider { IsStatic: false })
            {
                return true;
            }
        }
        return false;
    }
}
