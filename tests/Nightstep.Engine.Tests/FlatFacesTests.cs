using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Raylib.Rendering;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

/// <summary>
/// Lit meshes whose triangles each have one normal are lit per vertex, which gives the same picture only for them: a
/// mesh with one smooth triangle must keep the per-pixel light.
/// </summary>
public class FlatFacesTests
{
    private static readonly Vector3[] Quad = [Vector3.Zero, Vector3.UnitX, new(1f, 0f, 1f), Vector3.UnitZ];
    private static readonly Vector3 Tilted = Vector3.Normalize(new Vector3(1f, 1f, 0f));

    private static Mesh Build(Vector3[] normals, int[] triangles, int? indexCount = null)
    {
        var vertices = normals.Length > Quad.Length ? [.. Quad, .. Quad] : Quad;
        var colors = new Color[vertices.Length];
        Array.Fill(colors, Color.White);
        var mesh = new Mesh();
        mesh.SetLitBuffers(vertices, normals.Length == 0 ? null : normals, colors, vertices.Length, triangles, indexCount ?? triangles.Length);
        return mesh;
    }

    public static TheoryData<string, Mesh, bool> Cases => new()
    {
        { "two triangles of one normal", Build([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]), true },
        // a box's faces: corners of two faces at one place, each triangle with its face's normal
        { "two faces each of its own normal", Build([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Tilted, Tilted, Tilted, Tilted], [0, 1, 2, 4, 6, 7]), true },
        { "one corner bent (smooth shading)", Build([Vector3.UnitY, Vector3.UnitY, Tilted, Vector3.UnitY], [0, 1, 2, 0, 2, 3]), false },
        { "no normals (all up)", Build([], [0, 1, 2, 0, 2, 3]), true },
        { "the bent corner only in the unused tail", Build([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Tilted], [0, 1, 2, 0, 2, 3], indexCount: 3), true },
        { "the bent corner only in a triangle left out for an index past the vertices", Build([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Tilted], [0, 1, 2, 3, 2, 9]), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HasFlatFaces_OnlyWhenEveryDrawnTriangleHasOneNormal(string description, Mesh mesh, bool flat)
    {
        Assert.True(GpuMeshCache.HasFlatFaces(mesh) == flat, description);
    }
}
