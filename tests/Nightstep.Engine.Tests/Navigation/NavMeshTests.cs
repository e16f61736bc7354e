using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Tests.Physics;

namespace Nightstep.Engine.Tests.Navigation;

public class NavMeshTests
{
    private const float R = 0.5f;

    /// <summary>Small hand-made levels on a 20 x 20 floor (x and z from 0 to 20).</summary>
    internal static NavMesh Map(string name)
    {
        TestScene.Fresh();
        TestScene.Floor(0f, 0f, 20f, 20f);
        switch (name)
        {
            case "open":
                break;
            case "wall":
                // a wall across the middle, open at both ends
                TestScene.Wall(9f, 4f, 11f, 16f);
                break;
            case "door":
                // a wall across the whole floor with a door from x 14 to 16
                TestScene.Wall(0f, 9.5f, 14f, 10.5f);
                TestScene.Wall(16f, 9.5f, 20f, 10.5f);
                break;
            case "cup":
                // a cup open towards +z around the start
                TestScene.Wall(6f, 6f, 14f, 7f);
                TestScene.Wall(6f, 6f, 7f, 14f);
                TestScene.Wall(13f, 6f, 14f, 14f);
                break;
            case "room":
                // a closed room from 12 to 18 on both axes
                TestScene.Wall(12f, 12f, 18f, 12.5f);
                TestScene.Wall(12f, 17.5f, 18f, 18f);
                TestScene.Wall(12f, 12f, 12.5f, 18f);
                TestScene.Wall(17.5f, 12f, 18f, 18f);
                break;
            default:
                throw new ArgumentException(name);
        }
        return NavMeshBuilder.Build(new Vector3(10f, 0f, 10f), new Vector3(20f, 6f, 20f), R);
    }

    // Expected lengths are the true shortest paths for a disc of radius 0.5: straight lines and arcs of radius 0.5
    // around each wall corner (worked out separately with a visibility graph over the rounded corners). A grid path
    // turns within a fraction of a cell of the ideal corner, so it may be a little longer, never shorter. Across open
    // floor it is one straight segment; around a wall end it may take one corner more than the ideal.
    public static TheoryData<string, float, float, float, float, float, int> Paths() => new()
    {
        { "open", 2f, 2f, 18f, 12f, 18.868f, 2 },
        { "wall", 5f, 10f, 15f, 10f, 17.441f, 4 },
        { "door", 4f, 4f, 4f, 16f, 24.917f, 4 },
        { "cup", 10f, 9f, 10f, 3f, 21.645f, 6 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void CalculatePath_OnHandMadeMaps_IsAsShortAsTheWayAroundTheObstacles(string map, float sx, float sz, float gx, float gz, float expected, int maxCorners)
    {
        var mesh = Map(map);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(sx, 0f, sz), new Vector3(gx, 0f, gz), path));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.InRange(path.Length, expected - 0.1f, expected * 1.025f);
        Assert.InRange(path.CornerCount, 2, maxCorners);
        TestScene.Near(new Vector3(sx, 0f, sz), path.Corners[0]);
        TestScene.Near(new Vector3(gx, 0f, gz), path.Corners[^1]);
        for (var i = 1; i < path.CornerCount; i++)
        {
            Assert.False(mesh.Raycast(path.Corners[i - 1], path.Corners[i], out var hit), $"segment {i} leaves the mesh at {hit.Position}");
            Assert.Equal(0f, path.Corners[i].Y);
        }
    }

    [Fact]
    public void CalculatePath_ToAClosedRoom_EndsAtTheNearestReachablePoint()
    {
        var mesh = Map("room");
        var path = new NavMeshPath();

        // the target lies nearer the room's west wall (x 12) than its south wall (z 12)
        Assert.True(mesh.CalculatePath(new Vector3(4f, 0f, 15f), new Vector3(14f, 0f, 15f), path));

        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // outside the west wall, one agent radius away, level with the target: a straight walk
        TestScene.Near(new Vector3(12f - R, 0f, 15f), path.Corners[^1], 0.01f);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(path.Corners[^1].X - 4f, path.Length, 3);
    }

    [Fact]
    public void CalculatePath_FromInsideAnObstacleMargin_StartsFromTheNearestWalkablePoint()
    {
        var mesh = Map("wall");
        var path = new NavMeshPath();

        // 0.2 from the wall's face: inside the agent radius
        Assert.True(mesh.CalculatePath(new Vector3(8.8f, 0f, 10f), new Vector3(2f, 0f, 10f), path));

        Assert.InRange(path.Corners[0].X, 8.45f, 8.5f);
        Assert.False(mesh.CalculatePath(new Vector3(10f, 0f, 10f), new Vector3(2f, 0f, 10f), path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
    }

    // A path to a point no path reaches ends at the reachable point nearest to it (a point off the volume counts as its
    // nearest point on the volume's edge); near the mesh, of points about as near, the one nearer the start. Checked
    // against every walkable cell of the start's region on random maps, for targets in obstacles, in closed-off pockets,
    // where there is no floor and far off the volume.
    [Fact]
    public void CalculatePath_ToAnUnreachablePoint_EndsAtTheNearestReachablePoint()
    {
        var checkedFar = 0;
        var checkedNear = 0;
        for (var map = 0; map < 10; map++)
        {
            TestScene.Fresh();
            // each world starts its own generator: one seed per map
            SharedRandom.InitState(19 + map);
            TestScene.Floor(0f, 0f, 12f, 12f);
            for (var b = 0; b < 14; b++)
            {
                TestScene.Box("Box", new Vector3(SharedRandom.Range(0f, 12f), 1f, SharedRandom.Range(0f, 12f)),
                    new Vector3(SharedRandom.Range(0.2f, 3f), 2f, SharedRandom.Range(0.2f, 3f)), yaw: SharedRandom.Range(0f, 90f));
            }
            // the volume reaches 4 beyond the floor on every side, where nothing is walkable
            var mesh = NavMeshBuilder.Build(new Vector3(6f, 0f, 6f), new Vector3(20f, 4f, 20f), 0.3f);
            var walkable = Enumerable.Range(0, mesh.Walkable.Length).Where(i => mesh.Walkable[i] != 0).ToArray();
            var path = new NavMeshPath();
            for (var q = 0; q < 40; q++)
            {
                var start = mesh.CellCenter(walkable[SharedRandom.Range(0, walkable.Length)]);
                // half in the floor's boxes and pockets, half anywhere up to 24 beyond the volume
                var (lo, hi) = q % 2 == 0 ? (0f, 12f) : (-28f, 40f);
                var target = new Vector2(SharedRandom.Range(lo, hi), SharedRandom.Range(lo, hi));
                var targetCell = mesh.CellIndex(target.X, target.Y);
                var region = mesh.Regions[mesh.CellIndex(start.X, start.Y)];
                if (targetCell >= 0 && mesh.Walkable[targetCell] != 0 && mesh.Regions[targetCell] == region)
                {
                    continue; // reachable
                }
                Assert.True(mesh.CalculatePath(new Vector3(start.X, 0f, start.Y), new Vector3(target.X, 0f, target.Y), path));
                var end = new Vector2(path.Corners[^1].X, path.Corners[^1].Z);

                var onVolume = Vector2.Clamp(target, new Vector2(-4f), new Vector2(16f));
                var (nearest, best) = (float.MaxValue, float.MaxValue);
                foreach (var i in walkable.Where(i => mesh.Regions[i] == region))
                {
                    var c = mesh.CellCenter(i);
                    var p = Vector2.Clamp(onVolume, c - new Vector2(mesh.CellSize * 0.5f), c + new Vector2(mesh.CellSize * 0.5f));
                    nearest = MathF.Min(nearest, Vector2.Distance(p, onVolume));
                    best = MathF.Min(best, Vector2.Distance(p, onVolume) + 0.01f * Vector2.Distance(p, start));
                }
                var got = Vector2.Distance(end, onVolume);
                var context = $"map {map} query {q}: from {start} to {target}, ends at {end}";
                if (nearest > 2f)
                {
                    Assert.InRange(got, nearest - 1e-3f, nearest + 1e-3f);
                    Assert.Equal(NavMeshPathStatus.Partial, path.Status);
                    checkedFar++;
                }
                else
                {
                    Assert.True(got + 0.01f * Vector2.Distance(end, start) <= best + 2e-3f, $"{context}: scores {got + 0.01f * Vector2.Distance(end, start)} against {best}");
                    checkedNear++;
                }
            }
        }
        Assert.True(checkedFar > 40 && checkedNear > 40, $"{checkedFar} far and {checkedNear} near targets checked");
    }

    // The nearest-point searches skip the rings round a cell that hold only cells of its own kind: a count one too
    // high would skip the nearest walkable cell. Checked against every cell of random maps, with a wide empty margin.
    [Fact]
    public void RingsOfOwnKind_OnRandomMaps_AreTheChebyshevDistanceToTheOtherKind()
    {
        for (var map = 0; map < 3; map++)
        {
            TestScene.Fresh();
            SharedRandom.InitState(31 + map);
            TestScene.Floor(0f, 0f, 12f, 12f);
            for (var b = 0; b < 10; b++)
            {
                TestScene.Box("Box", new Vector3(SharedRandom.Range(0f, 12f), 1f, SharedRandom.Range(0f, 12f)),
                    new Vector3(SharedRandom.Range(0.2f, 3f), 2f, SharedRandom.Range(0.2f, 3f)), yaw: SharedRandom.Range(0f, 90f));
            }
            var mesh = NavMeshBuilder.Build(new Vector3(6f, 0f, 6f), new Vector3(20f, 4f, 20f), 0.3f);
            var w = mesh.Width;
            var cells = mesh.Walkable.Length;
            for (var i = 0; i < cells; i++)
            {
                var nearest = 255;
                for (var j = 0; j < cells; j++)
                {
                    if ((mesh.Walkable[j] != 0) != (mesh.Walkable[i] != 0))
                    {
                        nearest = Math.Min(nearest, Math.Max(Math.Abs(j % w - i % w), Math.Abs(j / w - i / w)));
                    }
                }
                Assert.True(nearest == mesh.RingsOfOwnKind(i), $"map {map} cell ({i % w}, {i / w}): {mesh.RingsOfOwnKind(i)} rings, nearest other at {nearest}");
            }
        }
    }

    // The grid search must find the cheapest 8-connected path that never cuts a blocked corner, whenever one exists.
    [Fact]
    public void Search_OnRandomMaps_FindsTheCheapestGridPath()
    {
        var searched = 0;
        for (var map = 0; map < 12; map++)
        {
            TestScene.Fresh();
            // each world starts its own generator: one seed per map
            SharedRandom.InitState(7 + map);
            TestScene.Floor(0f, 0f, 12f, 12f);
            for (var b = 0; b < 14; b++)
            {
                TestScene.Box("Box", new Vector3(SharedRandom.Range(0f, 12f), 1f, SharedRandom.Range(0f, 12f)),
                    new Vector3(SharedRandom.Range(0.2f, 3f), 2f, SharedRandom.Range(0.2f, 3f)), yaw: SharedRandom.Range(0f, 90f));
            }
            var mesh = NavMeshBuilder.Build(new Vector3(6f, 0f, 6f), new Vector3(12f, 4f, 12f), 0.3f);
            var walkable = Enumerable.Range(0, mesh.Walkable.Length).Where(i => mesh.Walkable[i] != 0).ToArray();
            for (var q = 0; q < 8; q++)
            {
                var a = walkable[SharedRandom.Range(0, walkable.Length)];
                var b = walkable[SharedRandom.Range(0, walkable.Length)];
                var reference = Dijkstra(mesh, a, b);
                var jumps = mesh.Search(a, b);
                Assert.Equal(reference < float.MaxValue, jumps >= 0);
                Assert.Equal(reference < float.MaxValue, mesh.Regions[a] == mesh.Regions[b]);
                if (jumps >= 0)
                {
                    // the two sums gather rounding differently
                    Assert.InRange(mesh.LastSearchCost, reference - 1e-3f, reference + 1e-3f);
                    searched++;
                }
            }
        }
        Assert.True(searched > 40);
    }

    [Theory]
    [InlineData(8.8f, 10f, 5f, 8.5f, 10f, true)]
    [InlineData(9.8f, 10f, 5f, 8.5f, 10f, true)]
    [InlineData(10f, 10f, 1f, 0f, 0f, false)]
    [InlineData(5f, 5f, 1f, 5f, 5f, true)]
    [InlineData(-3f, 10f, 5f, 0.1f, 10f, true)]
    public void SamplePosition_FindsTheNearestWalkablePointWithinReach(float x, float z, float reach, float ex, float ez, bool found)
    {
        var mesh = Map("wall");

        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, 0f, z), out var hit, reach));

        if (found)
        {
            TestScene.Near(new Vector3(ex, 0f, ez), hit.Position, 0.15f);
            Assert.True(mesh.IsWalkable(hit.Position));
        }
        Assert.False(mesh.SamplePosition(new Vector3(float.NaN, 0f, 0f), out _, 5f));
    }

    [Fact]
    public void Raycast_OnTheMesh_StopsAtTheObstacleMargin()
    {
        var mesh = Map("wall");

        Assert.True(mesh.Raycast(new Vector3(2f, 0f, 10f), new Vector3(18f, 0f, 10f), out var blocked));
        Assert.InRange(blocked.Position.X, 8.45f, 8.5f);
        Assert.Equal(blocked.Position.X - 2f, blocked.Distance, 3);
        Assert.False(mesh.Raycast(new Vector3(2f, 0f, 2f), new Vector3(18f, 0f, 2f), out var clear));
        TestScene.Near(new Vector3(18f, 0f, 2f), clear.Position);
        Assert.True(mesh.Raycast(new Vector3(10f, 0f, 10f), new Vector3(18f, 0f, 10f), out var inside));
        Assert.Equal(0f, inside.Distance);
    }

    // Which colliders block: by height over the floor, by layer, by kind.
    [Theory]
    [InlineData("tall box", true)]
    [InlineData("low step under the climb", false)]
    [InlineData("beam over the head", false)]
    [InlineData("beam at the head", true)]
    [InlineData("character layer", false)]
    [InlineData("layer two", false)]
    [InlineData("trigger", false)]
    [InlineData("moving collider", false)]
    [InlineData("sphere", true)]
    [InlineData("disabled", false)]
    public void Build_DecidesWhichCollidersBlock(string obstacle, bool blocks)
    {
        TestScene.Fresh();
        TestScene.Floor(0f, 0f, 10f, 10f);
        var center = new Vector3(5f, 1f, 5f);
        var size = new Vector3(1f, 2f, 1f);
        Collider c = obstacle switch
        {
            "low step under the climb" => TestScene.Box("Step", new Vector3(5f, 0.1f, 5f), new Vector3(1f, 0.2f, 1f)),
            "beam over the head" => TestScene.Box("Beam", new Vector3(5f, 2.5f, 5f), new Vector3(1f, 0.6f, 1f)),
            "beam at the head" => TestScene.Box("Beam", new Vector3(5f, 2f, 5f), new Vector3(1f, 0.6f, 1f)),
            "character layer" => TestScene.Box("Guard", center, size, Layers.Characters),
            "layer two" => TestScene.Box("Pickup", center, size, Layers.IgnoreQueries),
            "moving collider" => TestScene.Box("Crate", center, size, isStatic: false),
            "sphere" => TestScene.Sphere("Ball", new Vector3(5f, 0.5f, 5f), 0.5f),
            _ => TestScene.Box("Box", center, size),
        };
        if (obstacle == "trigger")
        {
            c.IsTrigger = true;
        }
        if (obstacle == "disabled")
        {
            c.Enabled = false;
        }

        var mesh = NavMeshBuilder.Build(new Vector3(5f, 0f, 5f), new Vector3(10f, 6f, 10f), R);

        Assert.Equal(!blocks, mesh.IsWalkable(new Vector3(5f, 0f, 5f)));
        // the margin: blocked within the radius of the 1 x 1 footprint, free beyond it
        Assert.Equal(!blocks, mesh.IsWalkable(new Vector3(5.85f, 0f, 5f)));
        Assert.True(mesh.IsWalkable(new Vector3(6.15f, 0f, 5f)));
    }

    [Fact]
    public void Build_OnAPlatformAboveTheClimb_KeepsItApartFromTheFloor()
    {
        TestScene.Fresh();
        TestScene.Floor(0f, 0f, 10f, 10f);
        TestScene.Box("Platform", new Vector3(7.5f, 0.5f, 5f), new Vector3(5f, 1f, 10f), Layers.Floor);
        var mesh = NavMeshBuilder.Build(new Vector3(5f, 0f, 5f), new Vector3(10f, 6f, 10f), R);
        var path = new NavMeshPath();

        Assert.Equal(1f, mesh.HeightAt(new Vector3(8f, 0f, 5f), -1f));
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 5f), new Vector3(8f, 1f, 5f), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 5f);
    }

    [Fact]
    public void Build_WithoutFloorColliders_UsesTheVolumeBottom_AndAnEmptyVolumeGivesAnEmptyMesh()
    {
        TestScene.Fresh();
        TestScene.Wall(4f, 4f, 6f, 6f);

        var plain = NavMeshBuilder.Build(new Vector3(5f, 3f, 5f), new Vector3(10f, 6f, 10f), R);
        Assert.True(plain.IsWalkable(new Vector3(1f, 0f, 1f)));
        Assert.False(plain.IsWalkable(new Vector3(5f, 0f, 5f)));
        Assert.Equal(0f, plain.HeightAt(new Vector3(1f, 0f, 1f), -1f));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no floor collider"));

        var empty = NavMeshBuilder.Build(new Vector3(5f, 0f, 5f), new Vector3(0f, 6f, 10f), R);
        Assert.True(empty.IsEmpty);
        Assert.False(empty.CalculatePath(Vector3.Zero, Vector3.One, new NavMeshPath()));
        Assert.False(empty.SamplePosition(Vector3.Zero, out _, 100f));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is empty"));
    }

    [Fact]
    public void Surface_BuildsAroundItsEntity_AndMakesItsMeshTheActiveOne()
    {
        TestScene.Fresh();
        TestScene.Floor(100f, 0f, 120f, 20f);
        var surface = new Core.Entity("Level").AddComponent<NavMeshSurface>();
        surface.Transform.Position = new Vector3(100f, 0f, 0f);
        surface.Center = new Vector3(10f, -1f, 10f);
        surface.Size = new Vector3(20f, 10f, 20f);

        var mesh = surface.BuildNavMesh();

        var navigation = Core.World.GetSystem<NavigationSystem>();
        Assert.Same(mesh, navigation.Mesh);
        Assert.True(mesh.IsWalkable(new Vector3(110f, 0f, 10f)));
        Assert.False(mesh.IsWalkable(new Vector3(90f, 0f, 10f)));
        surface.Enabled = false;
        Assert.Null(navigation.Mesh);
        surface.Enabled = true;
        Assert.Same(mesh, navigation.Mesh);
    }

    /// <summary>Reference: Dijkstra over the 8-connected walkable cells, diagonals only past two free sides.</summary>
    private static float Dijkstra(NavMesh mesh, int from, int to)
    {
        var w = mesh.Width;
        var dist = new float[mesh.Walkable.Length];
        Array.Fill(dist, float.MaxValue);
        dist[from] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out var n, out var d))
        {
            if (d > dist[n])
            {
                continue;
            }
            if (n == to)
            {
                return d;
            }
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }
                    var m = n + dz * w + dx;
                    if (mesh.Walkable[m] == 0 || (dx != 0 && dz != 0 && (mesh.Walkable[n + dx] == 0 || mesh.Walkable[n + dz * w] == 0)))
                    {
                        continue;
                    }
                    var nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    if (nd < dist[m] - 1e-5f)
                    {
                        dist[m] = nd;
                        queue.Enqueue(m, nd);
                    }
                }
            }
        }
        return float.MaxValue;
    }
}
