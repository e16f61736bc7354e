/*
 * Checks that a mesh filled through SetBuffers honours the given counts rather than the array
 * lengths, in its bounds, in Combine and after later changes. Most cases start from PartlyUsed,
 * whose spare vertices would visibly distort a result that included them.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class MeshBufferTests
{
    /// <summary>Two triangles' worth of room, one triangle used; the unused tail lies far away.</summary>
    private static Mesh PartlyUsed()
    {
        // Counting the tail would stretch the bounds to (-100, -100, 0) and (100, 100, 100)
        // instead of (0, 0, 0) and (1, 0, 1).
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(100f, 100f, 100f), new(-100f, 0f, 0f), new(0f, -100f, 0f)];
        var colors = new Color[vertices.Length];
        Array.Fill(colors, Color.Red);
        var mesh = new Mesh();
        mesh.SetBuffers(vertices, colors, 3, [0, 1, 2, 3, 4, 5], 3);
        return mesh;
    }

    [Fact]
    public void SetBuffers_WithRoomToSpare_UsesOnlyTheCountedVerticesAndIndices()
    {
        var mesh = PartlyUsed();

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.IndexCount);
        Assert.Equal((Vector3.Zero, new Vector3(1f, 0f, 1f)), mesh.Bounds);
        // Combining must drop the spare room and apply the matrix, so (1, 0, 0) becomes (1, 2, 0)
        // and three vertices remain.
        var combined = Mesh.Combine([(mesh, Matrix4x4.CreateTranslation(0f, 2f, 0f))]);
        Assert.Equal([new Vector3(0f, 2f, 0f), new Vector3(1f, 2f, 0f), new Vector3(0f, 2f, 1f)], combined.Vertices);
        Assert.Equal([0, 1, 2], combined.Triangles);
        Assert.All(combined.Colors, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void SetBuffers_ThenAnotherCount_ChangesTheVersionAndTheBounds()
    {
        var mesh = PartlyUsed();
        var version = mesh.Version;
        // Reading the bounds first would expose a value kept from the three-vertex state; the
        // fourth vertex must then move the maximum to 100.
        _ = mesh.Bounds;

        mesh.SetBuffers(mesh.Vertices, mesh.Colors, 4, mesh.Triangles, 6);

        Assert.NotEqual(version, mesh.Version);
        Assert.Equal((Vector3.Zero, new Vector3(100f, 100f, 100f)), mesh.Bounds);
    }

    /// <summary>
    /// Negative counts become 0, and 50 becomes 6, the length of both arrays.
    /// </summary>
    [Theory]
    [InlineData(-1, -3, 0, 0)]
    [InlineData(50, 50, 6, 6)]
    public void SetBuffers_WhenCountsOutsideTheArrays_ClampsThem(int vertexCount, int indexCount, int vertices, int indices)
    {
        var mesh = new Mesh();

        mesh.SetBuffers(new Vector3[6], new Color[6], vertexCount, new int[6], indexCount);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
    }

    /// <summary>
    /// Assigning an array replaces the earlier count: keeping 3 would reach past the two new
    /// vertices.
    /// </summary>
    [Fact]
    public void Vertices_SetAfterSetBuffers_CountAllOfTheNewArray()
    {
        var mesh = PartlyUsed();

        mesh.Vertices = [Vector3.Zero, Vector3.One];
        mesh.Triangles = [0, 1, 1];

        Assert.Equal(2, mesh.VertexCount);
        Assert.Equal(3, mesh.IndexCount);
        Assert.Equal((Vector3.Zero, Vector3.One), mesh.Bounds);
    }
}
