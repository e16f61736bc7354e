// The walkable cells of the active mesh and the agents' paths, queued through the one-frame mesh queue while on.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Navigation;

/// <summary>Draws the active navigation mesh (blue) and every agent's path (white lines) while <see cref="Enabled"/>.</summary>
public static class NavMeshDebugView
{
    private static Material? _floor;
    private static Material? _lines;
    private static readonly Mesh _paths = new() { Name = "Agent paths", Topology = MeshTopology.Lines };

    // the path lines are rebuilt every frame into these; they only grow
    private static Vector3[] _vertices = new Vector3[64];
    private static Color[] _colors = new Color[64];
    private static int[] _indices = new int[64];
    private static readonly Vector3 _lift = new(0f, 0.05f, 0f);

    /// <summary>Off by default.</summary>
    public static bool Enabled { get; set; }

    internal static void Draw(NavMesh? mesh, List<NavMeshAgent> agents)
    {
        if (_floor is null)
        {
            var shader = Shader.Find(Shader.TransparentZTest) ?? Shader.Find(Shader.LitColor)!;
            _floor = new Material(shader) { Color = Color.White };
            _lines = new Material(shader) { Color = new Color(1f, 1f, 1f, 0.9f) };
        }
        if (mesh is not null && !mesh.IsEmpty)
        {
            RenderQueue.DrawMesh(mesh.DebugMesh, Matrix4x4.Identity, _floor);
        }
        var count = 0;
        foreach (var agent in agents)
        {
            var corners = agent.PathCorners;
            for (var i = 1; i < corners.Length; i++)
            {
                Add(ref count, corners[i - 1] + _lift);
                Add(ref count, corners[i] + _lift);
            }
        }
        if (count > 0)
        {
            _paths.SetBuffers(_vertices, _colors, count, _indices, count);
            RenderQueue.DrawMesh(_paths, Matrix4x4.Identity, _lines!);
        }
    }

    /// <summary>One line end; each pair of ends is one line.</summary>
    private static void Add(ref int count, Vector3 point)
    {
        if (count == _vertices.Length)
        {
            var capacity = _vertices.Length * 2;
            Array.Resize(ref _vertices, capacity);
            Array.Resize(ref _indices, capacity);
            Array.Resize(ref _colors, capacity);
        }
        _vertices[count] = point;
        _colors[count] = Color.White;
        _indices[count] = count;
        count++;
    }
}
