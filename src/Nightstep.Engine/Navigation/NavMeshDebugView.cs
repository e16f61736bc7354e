// The walkable cells of the active mesh and the agents' paths, queued through the one-frame mesh queue while on.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Navigation;

/// <summary>Draws the active navigation mesh (blue) and every agent's path (white lines) while <see cref="Enabled"/>.</summary>
public static class NavMeshDebugView
{
    // The materials are shared by every context; the path mesh and its arrays belong to one context's frames.
    private static readonly Lazy<(Material Floor, Material Lines)> _materials = new(static () =>
    {
        var shader = Shader.Find(Shader.TransparentZTest) ?? Shader.Find(Shader.LitColor)!;
        return (new Material(shader) { Color = Color.White }, new Material(shader) { Color = new Color(1f, 1f, 1f, 0.9f) });
    });

    private static readonly Core.ContextSlot<PathLines> _pathLines = new();
    private static readonly Vector3 _lift = new(0f, 0.05f, 0f);

    /// <summary>Off by default; a setting of the current engine context.</summary>
    public static bool Enabled
    {
        get => Core.EngineContext.Current.NavMeshDebugViewOn;
        set => Core.EngineContext.Current.NavMeshDebugViewOn = value;
    }

    /// <summary>The path lines, rebuilt every frame into arrays that only grow.</summary>
    private sealed class PathLines
    {
        public readonly Mesh Mesh = new() { Name = "Agent paths", Topology = MeshTopology.Lines };
        public Vector3[] Vertices = new Vector3[64];
        public Color[] Colors = new Color[64];
        public int[] Indices = new int[64];
        public int Count;

        /// <summary>One line end; each pair of ends is one line.</summary>
        public void Add(Vector3 point)
        {
            if (Count == Vertices.Length)
            {
                var capacity = Vertices.Length * 2;
                Array.Resize(ref Vertices, capacity);
                Array.Resize(ref Indices, capacity);
                Array.Resize(ref Colors, capacity);
            }
            Vertices[Count] = point;
            Colors[Count] = Color.White;
            Indices[Count] = Count;
            Count++;
        }
    }

    internal static void Draw(NavMesh? mesh, List<NavMeshAgent> agents)
    {
        var (floor, lines) = _materials.Value;
        if (mesh is not null && !mesh.IsEmpty)
        {
            RenderQueue.DrawMesh(mesh.DebugMesh, Matrix4x4.Identity, floor);
        }
        var paths = _pathLines.GetOrCreate(static () => new PathLines());
        paths.Count = 0;
        foreach (var agent in agents)
        {
            var corners = agent.PathCorners;
            for (var i = 1; i < corners.Length; i++)
            {
                paths.Add(corners[i - 1] + _lift);
                paths.Add(corners[i] + _lift);
            }
        }
        if (paths.Count > 0)
        {
            paths.Mesh.SetBuffers(paths.Vertices, paths.Colors, paths.Count, paths.Indices, paths.Count);
            RenderQueue.DrawMesh(paths.Mesh, Matrix4x4.Identity, lines);
        }
    }
}
