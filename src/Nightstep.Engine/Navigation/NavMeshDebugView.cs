// The walkable cells of the active mesh and the agents' paths, queued through the one-frame mesh queue while on.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Navigation;

/// <summary>Draws the active navigation mesh (blue) and every agent's path (white lines) while <see cref="Enabled"/>.</summary>
public static class NavMeshDebugView
{
    // The materials are shared by every context; the path mesh and its lists belong to one context's frames.
    private static readonly Lazy<(Material Floor, Material Lines)> _materials = new(static () =>
    {
        var shader = Shader.Find(Shader.TransparentZTest) ?? Shader.Find(Shader.LitColor)!;
        return (new Material(shader) { Color = Color.White }, new Material(shader) { Color = new Color(1f, 1f, 1f, 0.9f) });
    });

    private static readonly Core.ContextSlot<PathLines> _pathLines = new();

    /// <summary>Off by default; a setting of the current engine context.</summary>
    public static bool Enabled
    {
        get => Core.EngineContext.Current.NavMeshDebugViewOn;
        set => Core.EngineContext.Current.NavMeshDebugViewOn = value;
    }

    private sealed class PathLines
    {
        public readonly Mesh Mesh = new() { Name = "Agent paths", Topology = MeshTopology.Lines };
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Indices = new();
    }

    internal static void Draw(NavMesh? mesh, List<NavMeshAgent> agents)
    {
        var (floor, lines) = _materials.Value;
        if (mesh is not null && !mesh.IsEmpty)
        {
            RenderQueue.DrawMesh(mesh.DebugMesh, Matrix4x4.Identity, floor);
        }
        // debug drawing may allocate: the path mesh is rebuilt each frame
        var paths = _pathLines.GetOrCreate(static () => new PathLines());
        var vertices = paths.Vertices;
        var indices = paths.Indices;
        vertices.Clear();
        indices.Clear();
        foreach (var agent in agents)
        {
            var corners = agent.PathCorners;
            for (var i = 1; i < corners.Length; i++)
            {
                indices.Add(vertices.Count);
                vertices.Add(corners[i - 1] + new Vector3(0f, 0.05f, 0f));
                indices.Add(vertices.Count);
                vertices.Add(corners[i] + new Vector3(0f, 0.05f, 0f));
            }
        }
        if (vertices.Count > 0)
        {
            paths.Mesh.Vertices = vertices.ToArray();
            var colors = new Color[vertices.Count];
            Array.Fill(colors, Color.White);
            paths.Mesh.Colors = colors;
            paths.Mesh.Triangles = indices.ToArray();
            RenderQueue.DrawMesh(paths.Mesh, Matrix4x4.Identity, lines);
        }
    }
}
