// Geometry checks shared by the shape tests: triangles, face normals, ribbon segments, closed surfaces.
using System.Numerics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Tests.Shapes;

internal static class MeshChecks
{
    public const float Eps = 1e-4f;

    public static IEnumerable<(int A, int B, int C)> Triangles(Mesh mesh)
    {
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            yield return (t[i], t[i + 1], t[i + 2]);
        }
    }

    /// <summary>The normal of the side a triangle shows (clockwise seen from that side, left-handed world).</summary>
    public static Vector3 FrontNormal(Mesh mesh, (int A, int B, int C) tri)
    {
        var v = mesh.Vertices;
        return Vector3.Cross(v[tri.B] - v[tri.A], v[tri.C] - v[tri.A]);
    }

    public static Vector3 Centroid(Mesh mesh, (int A, int B, int C) tri)
    {
        var v = mesh.Vertices;
        return (v[tri.A] + v[tri.B] + v[tri.C]) / 3f;
    }

    /// <summary>Segment ends of a ribbon mesh: the middles of each ribbon's two end pairs.</summary>
    public static List<(Vector3 P1, Vector3 P2)> RibbonSegments(Mesh mesh)
    {
        var v = mesh.Vertices;
        var segments = new List<(Vector3, Vector3)>();
        for (var b = 0; b + 3 < v.Length; b += 4)
        {
            segments.Add(((v[b] + v[b + 1]) * 0.5f, (v[b + 2] + v[b + 3]) * 0.5f));
        }
        return segments;
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Every directed edge of the mesh is used once and its reverse once: the triangles close a surface with one
    /// consistent winding, none missing and none doubled.
    /// </summary>
    public static void IsClosedConsistentSurface(Mesh mesh)
    {
        var edges = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(mesh))
        {
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var (edge, count) in edges)
        {
            Assert.True(count == 1, $"edge {edge} used {count} times");
            Assert.True(edges.ContainsKey((edge.Item2, edge.Item1)), $"edge {edge} has no neighbour");
        }
    }
}
