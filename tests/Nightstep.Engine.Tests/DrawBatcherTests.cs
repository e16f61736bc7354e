// Small opaque meshes of one material drawn as one: what the merged mesh holds, and what is left alone.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class DrawBatcherTests
{
    /// <summary>
    /// Tests wrap this one shader in separate materials, because items are merged by material: two
    /// materials stay apart even when they share a shader.
    /// </summary>
    private static readonly Shader Lit = Shader.Find(Shader.LitColor)!;

    /// <summary>A one-sided square facing +Y (cross(b - a, c - a) along its normal), coloured.</summary>
    private static Mesh Square(Color color) => new()
    {
        Vertices = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        Colors = [color, color, color, color],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// Order is the depth with its fraction cut off, so items need whole, distinct depths to get
    /// distinct orders.
    /// </summary>
    private static DrawItem Item(Mesh mesh, Material material, Matrix4x4 model, float depth) =>
        new() { Mesh = mesh, Material = material, Model = model, Depth = depth, Order = (long)depth };

    [Theory]
    [InlineData("moved")]
    [InlineData("turned and stretched")]
    [InlineData("mirrored")]
    public void Build_WhenSmallItemsShareAMaterial_DrawsOneMeshInWorldSpaceWithTheFrontsKept(string pose)
    {
        var material = new Material(Lit);
        // The stretch is uneven and follows a turn, so a normal carried by the model matrix alone
        // would tilt off its face. The mirror reverses the winding: the square's first triangle
        // would face -Y while its normals still point to +Y, so the merge has to turn the index
        // order round.
        var model = pose switch
        {
            "moved" => Matrix4x4.CreateTranslation(3f, 0f, 1f),
            "turned and stretched" => Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateTranslation(0f, 1f, 0f),
            _ => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f),
        };
        var red = Square(Color.Red);
        var blue = Square(Color.Blue);
        var batcher = new DrawBatcher();

        batcher.Build([Item(red, material, Matrix4x4.Identity, 1f), Item(blue, material, model, 2f)]);

        var merged = Assert.Single(batcher.Items.ToArray());
        Assert.Same(material, merged.Material);
        // The vertices are already in world space, so any other model matrix would move them a
        // second time.
        Assert.Equal(Matrix4x4.Identity, merged.Model);
        // Counts the items that were folded together, not the merged meshes.
        Assert.Equal(2, batcher.MergedCount);
        var mesh = merged.Mesh;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        for (var v = 0; v < 4; v++)
        {
            // The first item's model is the identity, so its vertices can be compared exactly. The
            // second item's follow from index 4, and its triangle indices must be shifted by as
            // much.
            Assert.Equal(red.Vertices[v], mesh.Vertices[v]);
            Assert.True(Vector3.Distance(Vector3.Transform(blue.Vertices[v], model), mesh.Vertices[4 + v]) < 1e-5f);
            Assert.Equal(Color.Red, mesh.Colors[v]);
            Assert.Equal(Color.Blue, mesh.Colors[4 + v]);
        }
        // every triangle still faces the way its vertices' normals point, as the part's own draw showed it
        for (var t = 0; t < mesh.IndexCount; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var normal = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(face, normal) > 0.999f, $"triangle {t / 3}: face {face}, normal {normal}");
        }
    }

    [Fact]
    public void Build_LeavesLoneLargeAndOtherMaterialItemsAsTheyAreAndKeepsTheOrder()
    {
        var shared = new Material(Lit);
        var other = new Material(Lit);
        // One vertex over the limit for a part. It shares its material with a and b, so size alone
        // is what keeps it out of their batch.
        var big = new Mesh
        {
            Vertices = new Vector3[DrawBatcher.MaxPartVertices + 1],
            Triangles = [0, 1, 2],
        };
        var lone = Square(Color.White);
        var a = Square(Color.White);
        var b = Square(Color.White);
        var batcher = new DrawBatcher();

        batcher.Build([
            Item(lone, other, Matrix4x4.CreateTranslation(1f, 0f, 0f), 1f),
            Item(a, shared, Matrix4x4.Identity, 2f),
            Item(big, shared, Matrix4x4.Identity, 3f),
            Item(b, shared, Matrix4x4.CreateTranslation(0f, 0f, 4f), 4f),
        ]);

        var items = batcher.Items.ToArray();
        Assert.Equal(3, items.Length);
        Assert.Same(lone, items[0].Mesh);
        Assert.Equal(Matrix4x4.CreateTranslation(1f, 0f, 0f), items[0].Model);
        // a and b are merged although big stands between them in the list. The result takes the
        // place of the earlier one, so big moves from third of four to last of three.
        Assert.Equal(8, items[1].Mesh.VertexCount); // a and b, where a was
        Assert.Same(big, items[2].Mesh);
    }

    [Fact]
    public void Build_WhenOneMaterialHasMoreVerticesThanABatchHolds_SplitsThemAndDrawsEveryPartOnce()
    {
        var material = new Material(Lit);
        var square = Square(Color.White);
        // Ten squares, or 40 vertices, more than one batch holds, so a second batch must be
        // started.
        var parts = DrawBatcher.MaxBatchVertices / 4 + 10;
        var items = new DrawItem[parts];
        for (var i = 0; i < parts; i++)
        {
            items[i] = Item(square, material, Matrix4x4.CreateTranslation(i, 0f, 0f), i);
        }
        var batcher = new DrawBatcher();

        batcher.Build(items);
        // Vertices left in a reused batch from the first call would push the total below past
        // parts * 4, and a dropped part would bring it under.
        batcher.Build(items); // a second frame reuses the batches

        var built = batcher.Items.ToArray();
        Assert.Equal(2, built.Length);
        Assert.Equal(parts * 4, built.Sum(i => i.Mesh.VertexCount));
        Assert.All(built, i => Assert.True(i.Mesh.VertexCount <= DrawBatcher.MaxBatchVertices));
    }
}
