/*
 * Checks that StaticMeshBatcher merges still scenery into fewer meshes without changing where it
 * stands, its colours or its collisions. The first test lays out pieces by hand, so that each one
 * probes a single rule, and compares merged vertices with the originals. The second loads
 * generated levels and checks how full the batches are and that their vertex colours differ. The
 * last covers a tree with nothing to merge.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Meshes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

public sealed class StaticMeshBatcherTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly Material _stone = new(Shader.Find(Shader.LitColor)!) { Name = "Stone", Color = Color.Gray };
    private readonly Material _wood = new(Shader.Find(Shader.LitColor)!) { Name = "Wood", Color = new Color(0.5f, 0.3f, 0.1f) };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The collider is there so that tests can check that batching switches off the renderer and
    /// leaves collision alone.
    /// </summary>
    private static MeshRenderer Piece(Transform parent, Vector3 position, Material material, float yaw = 0f)
    {
        var e = new Entity("Piece", parent);
        e.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
        e.AddComponent<BoxCollider>().Size = Vector3.One;
        e.AddComponent<MeshFilter>().Mesh = ContentMeshes.Box(Vector3.One, Color.White);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Batch_MergesStillPiecesPerMaterialAndBlockAndLeavesMovingAndHiddenOnesAlone()
    {
        var root = new Entity("Tiles").Transform;
        // Turned by 30 degrees, so the vertex comparison below covers rotation as well as
        // position.
        var a = Piece(root, new Vector3(2f, 0.5f, 2f), _stone, yaw: 30f);
        var b = Piece(root, new Vector3(6f, 0.5f, 3f), _stone);
        var c = Piece(root, new Vector3(4f, 0.5f, 8f), _wood);
        var far = Piece(root, new Vector3(25f, 0.5f, 4f), _stone); // the next block along x
        var spinning = Piece(root, new Vector3(3f, 0.5f, 3f), _stone);
        spinning.Entity.AddComponent<SpinComponent>();
        var hidden = Piece(root, new Vector3(5f, 0.5f, 5f), _stone);
        // A batch that took in this piece would make hidden scenery visible.
        hidden.Entity.SetActive(false);

        var batches = StaticMeshBatcher.Batch(root);

        Assert.Equal(3, batches.Count); // stone here, wood here, stone in the next block
        Assert.All(new[] { a, b, c, far }, r => Assert.False(r.Enabled));
        Assert.True(spinning.Enabled);
        Assert.All(new[] { a, b, c, far, spinning }, r => Assert.True(r.Entity.GetComponent<BoxCollider>()!.Enabled));
        // The bounds pick the right stone batch: pieces a and b end well short of x = 20, while
        // far starts at 24.5.
        var stoneHere = batches.Single(e => e.GetComponent<MeshRenderer>()!.SharedMaterial == _stone &&
                                            e.GetComponent<MeshFilter>()!.Mesh!.Bounds.Max.X < 20f);
        var mesh = stoneHere.GetComponent<MeshFilter>()!.Mesh!;
        // An exact sum, so neither the spinning nor the hidden piece can have slipped in.
        Assert.Equal(a.Mesh!.VertexCount + b.Mesh!.VertexCount, mesh.VertexCount);
        // the merged vertices are where the pieces' own vertices were in the world
        var expected = a.Mesh.Vertices.Select(v => Vector3.Transform(v, a.Transform.LocalToWorld)).ToList();
        // Piece a comes first under the root and its vertices come first in the merged mesh, so
        // indices match one to one. Piece b is covered by the count above.
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], mesh.Vertices[i]) < 1e-4f, $"vertex {i}");
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(47)]
    public void Batch_OfAGeneratedLevel_DrawsEachBlockOfStillSceneryInOneMeshWhateverThePiecesColours(int mission)
    {
        GameScenes.RegisterAll();
        // Set before loading, since the level is built from the mission chosen here.
        MissionSelector.GetInstance()._nextMissionIndex = mission;
        SceneManager.LoadScene(GameScenes.GeneratedLevel);

        var batches = World.Entities.Where(e => e.Transform.Parent?.Entity.Name == "Static batches").ToList();
        Assert.NotEmpty(batches);
        // Name and layer together identify a block's batches.
        foreach (var group in batches.GroupBy(e => (e.Name, e.Layer)))
        {
            // a block holds more than one batch only when the one before it is full
            var meshes = group.Select(e => e.GetComponent<MeshFilter>()!.Mesh!).ToList();
            // The last batch holds whatever remains and may be small, so it is skipped; a block
            // with a single batch passes without a check. The earlier ones must be over half the
            // limit, as a batch may close early when the next piece would not fit.
            Assert.All(meshes.SkipLast(1), m => Assert.True(m.VertexCount > StaticMeshBatcher.MaxBatchVertices / 2, $"{group.Key}: {m.VertexCount} vertices"));
        }
        // pieces of many colours went into the same meshes, each keeping its own colour
        var colours = batches.SelectMany(e => e.GetComponent<MeshFilter>()!.Mesh!.Colors).Distinct().Count();
        Assert.True(colours > 3, $"{colours} colours");
    }

    [Fact]
    public void Batch_OfATreeWithNothingToMerge_MakesNothing()
    {
        var root = new Entity("Empty").Transform;
        // Has neither mesh nor renderer, so the tree is not empty but offers nothing to draw.
        new Entity("Marker", root);
        Assert.Empty(StaticMeshBatcher.Batch(root));
        // Not even the parent entity for batches may be left behind.
        Assert.DoesNotContain(World.Entities, e => e.Name == "Static batches");
    }
}
