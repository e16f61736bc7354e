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
    private static readonly List<Vector3> _vertices = new();
    private static readonly List<int> _indices = new();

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
        // debug drawing may allocate: the path mesh is rebuilt each frame
        _vertices.Clear();
        _indices.Clear();
        foreach (var agent in agents)
        {
            var corners = agent.PathCorners;
            for (var i = 1; i < corners.Length; i++)
            {
                _indices.Add(_vertices.Count);
                _vertices.Add(corners[i - 1] + new Vector3(0f, 0.05f, 0f));
                _indices.Add(_vertices.Count);
                _vertices.Add(corners[i] + new Vector3(0f, 0.05f, 0f));
            }
        }
        if (_vertices.Count > 0)
        {
            _paths.Vertices = _vertices.ToArray();
            var colors = new Color[_vertices.Count];
            Array.Fill(colors, Color.White);
            _paths.Colors = colors;
            _paths.Triangles = _indices.ToArray();
            RenderQueue.DrawMesh(_paths, Matrix4x4.Identity, _lines!);
        }
    }
}
