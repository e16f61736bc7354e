/*
 * Runs the level generator on small hand-made tile sets and checks the grid size, the placed
 * tiles, the outer ring, the navigation mesh and what happens with empty lists. Apart from the
 * size and navigation tests, which set up the component themselves, the fixture sets the mission
 * index and fills the lists. The level is generated as the component is created, and the test then
 * reads the grid size and the children of the tile container. Cells are 10 units wide and start at
 * the world origin, which turns positions into cells. Tests that build several generators reset
 * the world in between.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Level;

public sealed class LevelGeneratorTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    /// <summary>
    /// The count is static and outlives a test, so it is cleared at both ends; a value left over
    /// would make the tiles of the next test draw on creation.
    /// </summary>
    public LevelGeneratorTests() => RandomDrawingComponent.DrawsOnCreate = 0;

    public void Dispose()
    {
        RandomDrawingComponent.DrawsOnCreate = 0;
        _world.Dispose();
    }

    // ---- size ----------------------------------------------------------------------------------

    public static TheoryData<int, int, string> SizeCases => new()
    {
        // level index, forced size, every grid (first x second, before the swap) the size allows
        { 0, -1, "2x2" },
        { 3, -1, "2x2" },
        { 7, -1, "2x2" },
        { 5, 0, "2x2" },
        { 5, -8, "2x2" },
        { 0, 10, "2x4 2x5 3x3" },
        { 0, 20, "3x5 3x6 4x4 4x5" },
        { 47, -1, "3x7 3x8 3x9 3x10 4x6 4x7 5x5 5x6" },
        { 200, -1, "3x7 3x8 3x9 3x10 4x6 4x7 5x5 5x6" },
        { 0, 50, "3x7 3x8 3x9 3x10 4x6 4x7 5x5 5x6" },
        { 0, 30, "3x7 3x8 3x9 3x10 4x6 4x7 5x5 5x6" },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void PickSize_WhenSeedsVary_GivesExactlyTheGridsOfTheSize(int levelIndex, int forcedSize, string grids)
    {
        var expected = new SortedSet<string>(grids.Split(' '));
        var seen = new SortedSet<string>();
        var (tall, wide) = (0, 0);
        var generator = new Entity("Generator").AddComponent<LevelGenerator>();
        generator._levelIndex = levelIndex;
        generator.p_forcedSize = forcedSize;
        // Each seed gives one draw sequence. There must be enough of them to reach each listed
        // grid, since the comparison after the loop fails on a grid that never came up.
        for (var seed = 0; seed < 600; seed++)
        {
            SharedRandom.InitState(seed);
            generator.PickSize();
            var (h, w) = (generator._height, generator._width);
            // the first dimension may have been swapped into _width: name the grid by its smaller side first
            var grid = h <= w ? $"{h}x{w}" : $"{w}x{h}";
            Assert.True(expected.Contains(grid) || expected.Contains($"{h}x{w}"), $"seed {seed}: grid {h}x{w}");
            // Recorded under the listed spelling, smaller side first: height 5 and width 3 count
            // as 3x5.
            seen.Add(expected.Contains($"{h}x{w}") ? $"{h}x{w}" : $"{w}x{h}");
            tall += h > w ? 1 : 0;
            wide += h < w ? 1 : 0;
        }
        Assert.Equal(expected, seen);
        if (grids != "2x2")
        {
            // the swap draw is taken: both orientations occur
            Assert.True(tall > 0 && wide > 0, $"tall {tall}, wide {wide}");
        }
    }

    [Theory]
    [InlineData(-1, 5)] // not forced: the mission index, 5
    [InlineData(0, 0)]
    [InlineData(1234, 1234)]
    public void GenerateLevel_WhenSeedForcedOrNot_SeedsFromForcedSeedElseLevelIndex(int forcedSeed, int expectedSeed)
    {
        // mission 2 and mission 5 share size 4, so only the seed can tell them apart
        var forced = LevelFixture.Snapshot(LevelFixture.Generate(5, g =>
        {
            LevelFixture.FillAll(g);
            // -1 leaves the seed to the mission index, while 0 is a real seed; the case of 0 keeps
            // the two apart.
            g.p_forcedSeed = forcedSeed;
        }));
        GameTestWorld.Reset();
        // Mission 2 with the expected seed forced. For the case -1 that seed is 5, and equal
        // levels then show that mission 5 seeded itself with its own index.
        var reference = LevelFixture.Snapshot(LevelFixture.Generate(2, g =>
        {
            LevelFixture.FillAll(g);
            g.p_forcedSeed = expectedSeed;
        }));
        Assert.Equal(reference, forced);
    }

    // ---- reproducibility -----------------------------------------------------------------------

    [Theory]
    [InlineData(4)]
    [InlineData(23)]
    [InlineData(60)]
    public void GenerateLevel_WhenTilesDrawOnCreation_GivesTheSameLevel(int levelIndex)
    {
        var quiet = LevelFixture.Snapshot(LevelFixture.Generate(levelIndex, LevelFixture.FillAll));
        GameTestWorld.Reset();
        // Placed tiles now take draws from the shared generator while they are created. If the
        // picks simply went on from where a tile left the stream, the tiles after the first would
        // differ from the quiet run.
        RandomDrawingComponent.DrawsOnCreate = 5;
        var noisy = LevelFixture.Snapshot(LevelFixture.Generate(levelIndex, LevelFixture.FillAll));
        Assert.Equal(quiet, noisy);

        GameTestWorld.Reset();
        // Guards against a generator that gives one level for any seed, which would pass the
        // comparison above.
        var otherLevel = LevelFixture.Snapshot(LevelFixture.Generate(levelIndex + 1, LevelFixture.FillAll));
        Assert.NotEqual(quiet, otherLevel);
    }

    [Fact]
    public void GenerateLevel_WhenDone_LeavesTheSharedGeneratorAsItWas()
    {
        RandomDrawingComponent.DrawsOnCreate = 3;
        SharedRandom.InitState(424242);
        _ = SharedRandom.Value;
        var before = SharedRandom.State;
        var generator = LevelFixture.Generate(30, LevelFixture.FillAll);
        Assert.Equal(before, SharedRandom.State);

        // A call on an existing component must restore the state just as the run on creation did.
        generator.GenerateLevel();
        Assert.Equal(before, SharedRandom.State);
    }

    // ---- inner tiles ---------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpawnInnerTiles_WhenGenerated_CoversEveryCellButTheSpawnCellOnceWithinTheGrid(bool withSpawnTile)
    {
        // One 1x1 and nine 2x1 entries make 2x1 tiles win most draws, so the boundary rules are exercised.
        var one = LevelFixture.Template("one");
        var two = LevelFixture.Template("two");
        for (var level = 0; level < 120; level += 3)
        {
            GameTestWorld.Reset();
            var generator = LevelFixture.Generate(level, g =>
            {
                if (withSpawnTile)
                {
                    g.p_playerSpawnTiles.Add(LevelFixture.Template("spawn"));
                }
                g.p_tiles1x1.Add(one);
                for (var i = 0; i < 9; i++)
                {
                    g.p_tiles2x1.Add(two);
                }
            });
            var (w, h) = (generator._width, generator._height);
            // The name of the tile that covers each cell; null means free, which is what finds
            // overlaps in the loop and gaps after it.
            var owner = new string?[w, h];
            foreach (var child in generator._tilesContainer!.Children)
            {
                var name = child.Entity.Name;
                // the centre of each cell the tile covers, in the tile's own frame
                Vector3[] centres = name == "two" ? [new(5f, 0f, 5f), new(15f, 0f, 5f)] : [new(5f, 0f, 5f)];
                foreach (var centre in centres)
                {
                    // Going through the tile's transform takes its turn into account. A 2x1 tile
                    // at (10, 0, 0) turned by −90° maps its centres (5, 5) and (15, 5) to (5, 5)
                    // and (5, 15), the cells (0, 0) and (0, 1).
                    var world = child.TransformPoint(centre);
                    // A centre lies 5 units from its cell's borders, so rounding errors do not
                    // move it into a neighbour. Flooring puts a slightly negative coordinate into
                    // cell -1, where a plain cast would give 0.
                    var (x, y) = ((int)MathF.Floor(world.X / 10f), (int)MathF.Floor(world.Z / 10f));
                    Assert.True(x >= 0 && x < w && y >= 0 && y < h, $"level {level}: {name} covers ({x}, {y}) outside the {w}x{h} grid");
                    Assert.True(owner[x, y] is null, $"level {level}: ({x}, {y}) covered by {owner[x, y]} and {name}");
                    owner[x, y] = name;
                }
            }
            var spawnOwner = withSpawnTile ? "spawn" : null;
            // Cell (0, 0) is kept for the spawn tile even when there is none to place, so it must
            // then stay empty and not be filled by another tile.
            Assert.True(owner[0, 0] == spawnOwner, $"level {level}: the spawn cell holds {owner[0, 0] ?? "nothing"}");
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    if (x + y > 0)
                    {
                        Assert.True(owner[x, y] is not null, $"level {level}: ({x}, {y}) of the {w}x{h} grid is left empty");
                    }
                }
            }
        }
    }

    [Fact]
    public void SpawnInnerTiles_WhenThereAreNoTwoCellTiles_DrawsAValueAndAPickPerFreeCellColumnByColumn()
    {
        var generator = LevelFixture.Generate(20, g =>
        {
            g.p_playerSpawnTiles.AddRange([LevelFixture.Template("spawnA"), LevelFixture.Template("spawnB")]);
            g.p_tiles1x1.AddRange([LevelFixture.Template("oneA"), LevelFixture.Template("oneB"), LevelFixture.Template("oneC")]);
        });
        // Skips the spawn tile, which is the first child. The rest stay in placement order, so the
        // comparison also pins the order of the walk.
        var placed = generator._tilesContainer!.Children.Skip(1).Select(c => (c.Entity.Name, LevelFixture.Round(c.Position))).ToList();

        // the draws the walk takes, replayed: seed, three for the size, one for the spawn tile, then per free cell a
        // value (taken although no 2x1 tile can win) and the 1x1 pick, x in the outer loop and y in the inner one
        SharedRandom.InitState(20);
        // The upper bound is exclusive, so this can give nothing but 0, yet the call is replayed
        // to keep the later draws in step with the generator's.
        _ = SharedRandom.Range(0, 1);
        _ = SharedRandom.Range(0, 1);
        _ = SharedRandom.Value;
        _ = SharedRandom.Range(0, 2);
        var expected = new List<(string, Vector3)>();
        for (var x = 0; x < generator._width; x++)
        {
            for (var y = 0; y < generator._height; y++)
            {
                if (x + y > 0)
                {
                    _ = SharedRandom.Value;
                    // The pick 0, 1 or 2 becomes oneA, oneB or oneC. The tile's origin is the
                    // cell's corner, so cell (1, 2) gives (10, 0, 20).
                    expected.Add(("one" + (char)('A' + SharedRandom.Range(0, 3)), new Vector3(10f * x, 0f, 10f * y)));
                }
            }
        }
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void SpawnInnerTiles_WhenTwoCellTilesWin_PlacesThemAlongTheFreeNeighbourOnly()
    {
        // Collects which placements came up, so that the checks in the loop cannot pass for want
        // of a case.
        var seen = new HashSet<string>();
        for (var level = 0; level < 160; level += 2)
        {
            GameTestWorld.Reset();
            var generator = LevelFixture.Generate(level, g =>
            {
                g.p_tiles1x1.Add(LevelFixture.Template("one"));
                for (var i = 0; i < 9; i++)
                {
                    g.p_tiles2x1.Add(LevelFixture.Template("two"));
                }
            });
            foreach (var child in generator._tilesContainer!.Children)
            {
                if (child.Entity.Name != "two")
                {
                    continue;
                }
                var yaw = LevelFixture.YawOf(child);
                var origin = child.Position;
                // For an unturned tile this is its first cell. For a turned one X is one too high,
                // since the origin lies on the right edge, so its first cell is (x - 1, y).
                var (x, y) = ((int)MathF.Round(origin.X / 10f), (int)MathF.Round(origin.Z / 10f));
                if (yaw == 0)
                {
                    // along X: origin at its first cell's corner, never from the last column
                    Assert.True(x + 1 < generator._width, $"level {level}: 2x1 along X from the last column");
                    seen.Add("x");
                }
                else
                {
                    // along Z: turned −90° and shifted by one cell along X, so the origin lies on the cell's right edge
                    Assert.True(yaw == 270, $"level {level}: a 2x1 tile turned {yaw}");
                    Assert.True(x - 1 >= 0 && y + 1 < generator._height, $"level {level}: 2x1 along Z from the last row");
                    seen.Add("z");
                    // In a grid of width 3 an origin at X = 30 belongs to column 2. A tile along X
                    // has no room there, so turning it is the way left to place it.
                    if (x == generator._width)
                    {
                        seen.Add("z in last column");
                    }
                }
            }
        }
        Assert.Equal(new[] { "x", "z", "z in last column" }.Order(), seen.Order());
    }

    // ---- outer pieces --------------------------------------------------------------------------

    [Theory]
    [InlineData(4)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(75)]
    public void SpawnOuterPieces_WhenGenerated_WallsAndEdgesRingTheGridAndCornersFaceOut(int level)
    {
        var generator = LevelFixture.Generate(level, LevelFixture.FillAll);
        var (w, h) = (generator._width * 10f, generator._height * 10f);
        var thickness = new Dictionary<string, float> { ["top"] = generator._wallThicknessTop, ["bottom"] = generator._wallThicknessBottom, ["left"] = generator._wallThicknessLeft, ["right"] = generator._wallThicknessRight };
        // Per side, the lower end of each piece along that side: X for top and bottom, Z for left
        // and right.
        var wallCover = new Dictionary<string, List<float>>();
        var edgeCover = new Dictionary<string, List<float>>();
        var corners = new List<Vector3>();
        foreach (var child in generator._tilesContainer!.Children)
        {
            var name = child.Entity.Name;
            if (name.StartsWith("corner", StringComparison.Ordinal))
            {
                corners.Add(LevelFixture.Round(child.Position));
                // the piece's own +X+Z quadrant must lie outside the grid on both axes
                var inside = child.TransformPoint(new Vector3(0.5f, 0f, 0.5f));
                Assert.True(inside.X is < 0f or > 0f && (inside.X < 0f || inside.X > w), $"corner at {child.Position} reaches into the grid along X");
                Assert.True(inside.Z < 0f || inside.Z > h, $"corner at {child.Position} reaches into the grid along Z");
                continue;
            }
            var isWall = name.StartsWith("wall", StringComparison.Ordinal);
            if (!isWall && !name.StartsWith("edge", StringComparison.Ordinal))
            {
                continue;
            }
            // the piece runs along its local +X over one cell with the outside towards local +Z
            var start = child.TransformPoint(Vector3.Zero);
            var end = child.TransformPoint(new Vector3(10f, 0f, 0f));
            var outward = child.TransformDirection(Vector3.UnitZ);
            var side = SideOf(start, end, outward);
            var expectedThickness = name == "wallThin" ? 1f : 3f;
            // A wall stands on the grid line itself. An edge stands behind the wall, so its line
            // lies further out by that side's thickness.
            var offset = isWall ? 0f : thickness[side];
            if (isWall)
            {
                // Checked for each wall piece, so a side that mixed thin and thick walls would
                // fail.
                Assert.Equal(expectedThickness, thickness[side]);
            }
            // First the coordinate that the pieces of the side share, then the start's actual
            // value of it and the two ends of the run. With height 40 and a thick wall of 3, a top
            // wall lies at Z = 40 and a top edge at Z = 43.
            var (line, along) = side switch
            {
                "top" => (h + offset, (start.Z, start.X, end.X)),
                "bottom" => (-offset, (start.Z, start.X, end.X)),
                "left" => (-offset, (start.X, start.Z, end.Z)),
                _ => (w + offset, (start.X, start.Z, end.Z)),
            };
            Assert.Equal(line, along.Item1, 3);
            (isWall ? wallCover : edgeCover).TryAdd(side, new List<float>());
            (isWall ? wallCover : edgeCover)[side].Add(MathF.Round(MathF.Min(along.Item2, along.Item3)));
            Assert.Equal(10f, MathF.Abs(along.Item3 - along.Item2), 3);
        }
        foreach (var cover in new[] { wallCover, edgeCover })
        {
            // Each cell of a side has one piece: a width of 3 asks for 0, 10 and 20, and a gap or
            // a doubled piece breaks the sequence. The lower end was stored because a piece may
            // run in either direction.
            Assert.Equal(Enumerable.Range(0, generator._width).Select(k => k * 10f), cover["top"].Order());
            Assert.Equal(Enumerable.Range(0, generator._width).Select(k => k * 10f), cover["bottom"].Order());
            Assert.Equal(Enumerable.Range(0, generator._height).Select(k => k * 10f), cover["left"].Order());
            Assert.Equal(Enumerable.Range(0, generator._height).Select(k => k * 10f), cover["right"].Order());
        }
        // The four grid corners in the order of placement: top left, top right, bottom left,
        // bottom right. They lie on the grid itself, without an offset for the wall thickness.
        Assert.Equal(
            new[] { new Vector3(0f, 0f, h), new Vector3(w, 0f, h), Vector3.Zero, new Vector3(w, 0f, 0f) },
            corners);
    }

    private static string SideOf(Vector3 start, Vector3 end, Vector3 outward)
    {
        var along = Vector3.Normalize(end - start);
        Assert.Equal(0f, Vector3.Dot(along, outward), 4); // outward is square to the run
        // Rounding clears the small errors of the turn. A piece turned by 45° rounds to (1, 1),
        // which is no side and throws.
        return (MathF.Round(outward.X), MathF.Round(outward.Z)) switch
        {
            (0f, 1f) => "top",
            (0f, -1f) => "bottom",
            (-1f, 0f) => "left",
            (1f, 0f) => "right",
            var other => throw new Xunit.Sdk.XunitException($"outward {other} is not a side"),
        };
    }

    // ---- navigation ----------------------------------------------------------------------------

    [Theory]
    [InlineData(4)]
    [InlineData(52)]
    public void OnCreate_WhenItHasANavigationSurface_BuildsTheMeshOverTheGridAndOneCellMoreBeforeAnnouncing(int level)
    {
        var floor = Entity.CreateTemplate("floor");
        var slab = new Entity("slab", floor.Transform) { Layer = Layers.Floor };
        slab.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
        var box = slab.AddComponent<BoxCollider>();
        // The slab's centre is at (5, 0, 5) in the cell. Lowering the box by half its height of
        // 0.5 puts its top at Y = 0, and 10 by 10 units fill the cell from edge to edge.
        box.Center = new Vector3(0f, -0.25f, 0f);
        box.Size = new Vector3(10f, 0.5f, 10f);
        NavMesh? meshAtAnnouncement = null;
        // Registered before the generator is created, as it generates and announces right then.
        // Taking the mesh inside the listener shows that it was built before the event; a look at
        // it afterwards could not.
        EventManager.RegisterGlobalListener(EventTypeNS.GenerateRandomPatrols, _ => meshAtAnnouncement = World.TryGetSystem<NavigationSystem>()?.Mesh);

        LevelGenerator generator = null!;
        MissionSelector.GetInstance()._nextMissionIndex = level;
        GameTestWorld.Build("Generator", e =>
        {
            e.Transform.Position = new Vector3(0f, 0f, 0f);
            e.AddComponent<NavMeshSurface>();
            generator = e.AddComponent<LevelGenerator>();
            generator.p_playerSpawnTiles.Add(floor);
            // The same floor serves the spawn cell and the others, so no cell of the grid lacks a
            // surface to walk on.
            generator.p_tiles1x1.Add(floor);
        });

        var surface = generator.GetComponent<NavMeshSurface>()!;
        Assert.NotNull(meshAtAnnouncement);
        // The mesh seen at the event must be the very instance the surface keeps, not one replaced
        // afterwards.
        Assert.Same(surface.NavMesh, meshAtAnnouncement);
        var (w, h) = (generator._width, generator._height);
        // The size takes in one more cell on each side. For a width of 4 it is 60 around a centre
        // of 20, so it spans -10 to 50.
        Assert.Equal(new Vector3(10f * (w + 2), 10f, 10f * (h + 2)), surface.Size);
        Assert.Equal(new Vector3(5f * w, -1f, 5f * h), surface.Center);
        // the whole grid is floor: its middle is walkable, one step beyond the last column is not
        Assert.True(meshAtAnnouncement!.IsWalkable(new Vector3(10f * w - 1f, 0f, 10f * h - 1f)));
        Assert.False(meshAtAnnouncement.IsWalkable(new Vector3(10f * w + 1f, 0f, 5f)));
    }

    // ---- failures ------------------------------------------------------------------------------

    public static TheoryData<string, string> EmptyListCases => new()
    {
        { "spawn", LevelGenerator.NoSpawnTileWarning },
        { "1x1", LevelGenerator.NoTiles1x1Warning },
        { "walls", LevelGenerator.NoOuterWallWarning },
        { "corners", LevelGenerator.NoOuterCornerWarning },
        { "edges", LevelGenerator.NoOuterEdgeWarning },
    };

    [Theory]
    [MemberData(nameof(EmptyListCases))]
    public void GenerateLevel_WhenOneListHasNoUsableEntry_WarnsOnceAndStillBuildsTheRestAndAnnounces(string emptied, string warning)
    {
        var events = new List<EventTypeNS>();
        // Both listeners write to one list, so it records the order of the two events as well as
        // their number. They must be in place before the generator is created.
        EventManager.RegisterGlobalListener(EventTypeNS.GenerateRandomPatrols, _ => events.Add(EventTypeNS.GenerateRandomPatrols));
        EventManager.RegisterGlobalListener(EventTypeNS.OnLevelGenerationCompleted, _ => events.Add(EventTypeNS.OnLevelGenerationCompleted));

        var generator = LevelFixture.Generate(20, g =>
        {
            LevelFixture.FillAll(g);
            switch (emptied)
            {
                case "spawn":
                    g.p_playerSpawnTiles.Clear();
                    // A null entry leaves the list filled but unusable, which must count as empty.
                    g.p_playerSpawnTiles.Add(null);
                    break;
                case "1x1":
                    g.p_tiles1x1.Clear(); // 2x1 tiles alone place nothing
                    break;
                case "walls":
                    g.p_outerWalls.Clear();
                    // Three kinds of unusable entry follow: no tile object, null, and a destroyed
                    // one. The thickness of 4 must not be taken over from them, which the check of
                    // the edges at the end shows.
                    g.p_outerWalls.Add(new OuterWallTileDef { p_thickness = 4f });
                    g.p_outerWalls.Add(null);
                    var gone = new Entity("wallGone");
                    World.Destroy(gone);
                    g.p_outerWalls.Add(new OuterWallTileDef { p_tileObject = gone, p_thickness = 4f });
                    break;
                case "corners":
                    g.p_outerCornerTiles.Clear();
                    break;
                case "edges":
                    g.p_outerEdgeTiles.Clear();
                    g.p_outerEdgeTiles.Add(null);
                    break;
            }
        });

        Assert.Equal(1, Log.Count(warning, LogLevel.Warning));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal([EventTypeNS.GenerateRandomPatrols, EventTypeNS.OnLevelGenerationCompleted], events);

        var names = LevelFixture.Snapshot(generator).Select(p => p.Name).ToList();
        var cells = generator._width * generator._height;
        // Measured in cells, as walls and edges have one piece per cell of each side: a 2x2 grid
        // has 8.
        var perimeter = 2 * (generator._width + generator._height);
        Assert.Equal(emptied == "spawn" ? 0 : 1, names.Count(n => n.StartsWith("spawn", StringComparison.Ordinal)));
        // A 2x1 tile counts for two cells, so the sum is the number of covered cells: all but (0,
        // 0), which is 8 in a 3x3 grid. The spawn case gives the same sum, as that cell then stays
        // empty.
        Assert.Equal(emptied == "1x1" ? 0 : cells - 1, names.Count(n => n.StartsWith("one", StringComparison.Ordinal)) + 2 * names.Count(n => n.StartsWith("two", StringComparison.Ordinal)));
        Assert.Equal(emptied == "walls" ? 0 : perimeter, names.Count(n => n.StartsWith("wall", StringComparison.Ordinal)));
        Assert.Equal(emptied == "corners" ? 0 : 4, names.Count(n => n.StartsWith("corner", StringComparison.Ordinal)));
        Assert.Equal(emptied == "edges" ? 0 : perimeter, names.Count(n => n.StartsWith("edge", StringComparison.Ordinal)));
        // An edge then lies at -0.5 or at the far side plus 0.5, such as 20.5 for two cells. One
        // half is exact in a float, so the positions can be compared with equality.
        if (emptied == "walls")
        {
            // edges keep the default thickness of 0.5 on every side
            Assert.All(generator._tilesContainer!.Children.Where(c => c.Entity.Name.StartsWith("edge", StringComparison.Ordinal)), c =>
                Assert.True(c.Position.Z == -0.5f || c.Position.X == -0.5f || c.Position.Z == generator._height * 10f + 0.5f || c.Position.X == generator._width * 10f + 0.5f));
        }
    }
}
