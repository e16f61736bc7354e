/*
 * Checks how tile files become tile templates, both with the game's own set and with small files
 * written for one test. The tests on the game's set look at what its lists hold and whether guards
 * can vanish. The others use Write to put a manifest and tiles into a temporary folder, load it,
 * and look at the templates, at a generated level or at the physics of a placed copy. Bad input is
 * expected to cost only the tile concerned and to leave a warning in the log, so many checks read
 * Log.Entries.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Level;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Level;

public sealed class TileSetLoaderTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case, each theory row
    /// included, starts with an empty folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-tiles-").FullName;
    private static readonly Dictionary<string, Entity> Characters = TestCharacters.All;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The name may contain a subfolder, but that folder has to exist already.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_folder, name), json);

    [Fact]
    public void Load_WhenReadingTheGameTileSet_FillsEveryListWithUsableTilesAndNoWarning()
    {
        var set = TileSetLoader.Load(TileSetLoader.DefaultDirectory, Characters);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(set.PlayerSpawnTiles.Count >= 2);
        Assert.True(set.Tiles1x1.Count >= 8);
        Assert.True(set.Tiles2x1.Count >= 3);
        Assert.True(set.OuterWalls.Select(w => w.p_thickness).Distinct().Count() >= 2);
        Assert.NotEmpty(set.OuterCornerTiles);
        Assert.True(set.OuterEdgeTiles.Count >= 2);
        // The search includes inactive parts, so a start below a switched-off entity still counts.
        Assert.All(set.PlayerSpawnTiles, t => Assert.NotNull(t.GetComponentInChildren<PlayerStartComponent>(true)));
        foreach (var tile in set.PlayerSpawnTiles.Concat(set.Tiles1x1).Concat(set.Tiles2x1))
        {
            // The layer matters because ray masks tell floor from cover by it: sight rays leave
            // Layers.Floor out, while rays looking for the ground select nothing else.
            var floor = tile.Transform.Find("Floor");
            Assert.True(floor is not null, $"'{tile.Name}' has no floor");
            Assert.True(floor!.Entity.Layer == Layers.Floor, $"the floor of '{tile.Name}' is on layer {floor.Entity.Layer}");
        }
    }

    [Fact]
    public void Load_WhenReadingTheGameTileSet_EveryInnerTileKeepsAGuardThatNoRandomizerHides()
    {
        // the smallest levels hold two or three inner tiles, all of them possibly copies of one tile
        var set = TileSetLoader.Load(TileSetLoader.DefaultDirectory, Characters);

        foreach (var tile in set.Tiles1x1.Concat(set.Tiles2x1))
        {
            // Everything that could take a part away is gathered first; a patrol is then safe from
            // hiding only if neither it nor an ancestor is in that list, since hiding a parent
            // hides its children.
            var hideable = HideTargets(tile);
            var patrols = new List<PatrolDefinitionComponent>();
            tile.GetComponentsInChildren(patrols, includeInactive: true);
            Assert.True(
                patrols.Any(p => !hideable.Any(h => p.Transform == h || p.Transform.IsChildOf(h))),
                $"every guard of '{tile.Name}' can be hidden, so a level of such tiles may have none");
        }
    }

    /// <summary>
    /// Lists what may be missing from a copy of the tile: targets of randomizers, parts behind a
    /// mission gate and targets of switches. Entries that can have no effect are left out, such as
    /// a hide chance of 0, a gate from mission 0 or a missing target. An entity may appear twice,
    /// which does not matter to a caller that only asks whether any entry matches.
    /// </summary>
    private static List<Transform> HideTargets(Entity tile)
    {
        var (singles, groups) = (new List<LayoutRandomizerComponent>(), new List<LayoutGroupRandomizerComponent>());
        tile.GetComponentsInChildren(singles, includeInactive: true);
        tile.GetComponentsInChildren(groups, includeInactive: true);
        var (gates, switches) = (new List<MissionGateComponent>(), new List<EntityDisablerComponent>());
        tile.GetComponentsInChildren(gates, includeInactive: true);
        tile.GetComponentsInChildren(switches, includeInactive: true);
        return
        [
            .. singles.SelectMany(r => r.p_hideRandomizer).Where(h => h.p_hideChance > 0f && h.p_targetEntity is not null).Select(h => h.p_targetEntity!.Transform),
            .. groups.Where(g => g.p_hideRandomizer.HasEffect()).SelectMany(g => g.p_targetEntities).OfType<Entity>().Select(e => e.Transform),
            // parts kept out of early missions, and parts that start switched off
            .. gates.Where(g => g.p_fromMission > 0).Select(g => g.Transform),
            .. switches.Where(d => d.p_disableOnStart && d.p_target is not null).Select(d => d.p_target!.Transform),
        ];
    }

    /// <summary>
    /// Each row holds the text of bad.json and a piece of the warning it must cause. Rows should
    /// break one thing only, or another complaint could come first. The first row is cut off before
    /// its closing brackets, so it only asks for the file name. Among the numbers, 1e39 is beyond
    /// the largest float (about 3.4e38), while 1e30 and 2000000000 fit their types and are caught
    /// only by a limit on the value. The event '7' is there because Enum.TryParse accepts digits as
    /// an enum value.
    /// </summary>
    public static TheoryData<string, string> BrokenTiles => new()
    {
        { "{ \"pieces\": [ { \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1] } ", "bad.json" },
        { "{ \"pices\": [] }", "pices" },
        { "{ \"pieces\": [ { \"type\": \"sofa\", \"at\": [1, 1], \"size\": [1, 1] } ] }", "unknown type 'sofa'" },
        { "{ \"pieces\": [ { \"type\": \"crate\", \"at\": [1, 1] } ] }", "size must be two numbers above 0" },
        { "{ \"pieces\": [ { \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1], \"from\": [0, 0], \"to\": [1, 1] } ] }", "not both" },
        { "{ \"pieces\": [ { \"type\": \"crate\", \"at\": [30, 1], \"size\": [1, 1] } ] }", "outside the tile" },
        { "{ \"pieces\": [ { \"id\": \"a\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1] }, { \"id\": \"a\", \"type\": \"crate\", \"at\": [3, 1], \"size\": [1, 1] } ] }", "id 'a' is used twice" },
        { "{ \"randomizers\": [ { \"hide\": [ { \"target\": \"ghost\" } ] } ] }", "'ghost'" },
        { "{ \"pieces\": [ { \"id\": \"a\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1] } ], \"groupRandomizers\": [ { \"targets\": [\"a\"], \"yaw\": \"sideways\" } ] }", "yaw mode 'sideways'" },
        { "{ \"floor\": \"blue\" }", "colour 'blue'" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1] } ], \"patrols\": [ { \"id\": \"g\", \"route\": [\"p\", \"q\"] } ] }", "'q'" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1] } ], \"patrols\": [ { \"id\": \"g\", \"route\": [\"p\"], \"character\": \"dragon\" } ] }", "'dragon'" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1] } ], \"patrols\": [ { \"id\": \"g\", \"route\": [\"p\"], \"fromMission\": -2 } ] }", "fromMission must be at least 0" },
        { "{ \"pickups\": [ { \"id\": \"k\", \"at\": [1, 1], \"ability\": \"ThrowingKnife\", \"count\": -3 } ] }", "pickup 'k': count must be at least 1, not -3" },
        { "{ \"pickups\": [ { \"id\": \"k\", \"at\": [1, 1], \"ability\": \"Fireball\" } ] }", "ability 'Fireball' is none of ThrowingKnife, Invisibility, Dash, SmokeBomb" },
        { "{ \"pickups\": [ { \"id\": \"k\", \"at\": [12, 1], \"ability\": \"Dash\" } ] }", "pickup 'k' lies outside the tile" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"laser\" } ] }", "type 'laser' is neither area nor timer" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"area\", \"at\": [5, 5], \"size\": [0, 2] } ] }", "a size of two numbers above 0" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"timer\", \"behavior\": \"loop\" } ] }", "behavior 'loop'" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"timer\", \"duration\": -1 } ] }", "duration must be a number of seconds" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"timer\", \"onEnd\": [ { \"event\": \"OpenDoor\" } ] } ] }", "event 'OpenDoor' is not an event" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"timer\", \"onEnd\": [ { \"event\": \"7\" } ] } ] }", "event '7' is not an event" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"area\", \"at\": [5, 5], \"size\": [2, 2], \"onEnter\": { \"event\": \"EnableEntity\", \"target\": \"door\" } } ] }", "onEnter: no piece, place, patrol, pickup, trigger or switch has the id 'door'" },
        { "{ \"triggers\": [ { \"id\": \"t\", \"type\": \"timer\", \"onEnter\": { \"event\": \"EnableEntity\" } } ] }", "onEnter and onExit belong to an area" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1] } ], \"patrols\": [ { \"id\": \"g\", \"route\": [\"p\"], \"random\": true } ], \"switches\": [ { \"id\": \"s\", \"target\": \"g\", \"startOff\": true } ] }", "cannot have a random route" },
        { "{ \"switches\": [ { \"id\": \"s\", \"target\": \"nothing\" } ] }", "switch 's': no piece" },
        // values out of all proportion, each named with its field
        { "{ \"pieces\": [ { \"id\": \"tall\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1], \"height\": 1e39 } ] }", "piece 'tall': height" },
        { "{ \"pieces\": [ { \"id\": \"sunk\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1], \"elevation\": -5 } ] }", "piece 'sunk': elevation" },
        { "{ \"pieces\": [ { \"id\": \"wide\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1e30, 1] } ] }", "piece 'wide': size" },
        { "{ \"pieces\": [ { \"id\": \"far\", \"type\": \"group\", \"at\": [1e30, 1] } ] }", "piece 'far' at" },
        { "{ \"pieces\": [ { \"id\": \"spun\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1], \"yaw\": 1e39 } ] }", "piece 'spun': yaw" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1], \"speed\": 1e39 } ] }", "place 'p': speed" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1], \"activities\": [ { \"wait\": -1 } ] } ] }", "place 'p': wait" },
        { "{ \"places\": [ { \"id\": \"p\", \"at\": [1, 1] } ], \"patrols\": [ { \"id\": \"g\", \"route\": [\"p\"], \"random\": true, \"minRandom\": 2000000000, \"maxRandom\": 2000000000 } ] }", "patrol 'g': minRandom" },
        { "{ \"pieces\": [ { \"id\": \"a\", \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1] } ], \"randomizers\": [ { \"hide\": [ { \"target\": \"a\", \"chance\": 7 } ] } ] }", "hide 'a': chance" },
        { "{ \"playerStart\": { \"at\": [1, 1], \"yaw\": 1e39 } }", "playerStart: yaw" },
        { "{ \"pieces\": [ { \"type\": \"crate\", \"at\": [1, 1], \"size\": [1, 1], \"spin\": { \"speed\": 90 } } ] }", "only a piece that is not solid can bob or spin" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"bob\": { \"offset\": [0, 1] } } ] }", "bob offset: expected [x, y, z]" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"bob\": { \"offset\": [0, 1, 0], \"seconds\": 0 } } ] }", "seconds must be above 0" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"bob\": { \"offset\": [0, 1, 0], \"cycle\": \"bounce\" } } ] }", "cycle is loop or pingPong" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"spin\": { \"axis\": [0, 0, 0] } } ] }", "the axis needs a direction" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"spin\": { \"speed\": 1e39 } } ] }", "spin: the axis needs a direction and the speed" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"bob\": { \"offset\": [0, 1e30, 0] } } ] }", "bob offset: at most" },
        { "{ \"pieces\": [ { \"type\": \"decor\", \"at\": [1, 1], \"size\": [1, 1], \"bob\": { \"offset\": [0, 1, 0], \"seconds\": 1e39 } } ] }", "seconds must be above 0 and at most" },
    };

    [Fact]
    public void Load_WhenAPieceBobsAndSpins_GivesItTheAnimatorsItAsksFor()
    {
        Write("tileset.json", "{ \"tiles1x1\": [\"t\"] }");
        // The lamp sets every bob field and the fan gives its speed a minus sign, so a value that
        // is dropped or replaced by a default is likely to show.
        Write("t.json", """
            { "floor": "#203040", "pieces": [
              { "id": "lamp", "type": "decor", "at": [2, 2], "size": [0.3, 0.3], "elevation": 1,
                "bob": { "offset": [0, 0.5, 0], "seconds": 2, "cycle": "pingPong", "curve": "smoothBoth" } },
              { "id": "fan", "type": "decor", "at": [6, 6], "size": [1, 0.2], "spin": { "speed": -120, "axis": [0, 1, 0] } } ] }
            """);

        var tile = TileSetLoader.Load(_folder, Characters).Tiles1x1.Single();

        // A piece is found under its id, which becomes the name of a direct child of the tile. The
        // template itself is inspected; no level is needed.
        var bob = tile.Transform.Find("lamp")!.Entity.GetComponent<SimplePosAnimComponent>()!;
        // Exact comparison is fine here and below, because 0.5, 2 and -120 have exact float
        // values.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), bob.p_offset);
        Assert.Equal(2f, bob.p_loopDuration);
        Assert.Equal(SimplePosAnimComponent.ECycleType.PingPong, bob.p_cycleType);
        Assert.Equal(SimplePosAnimComponent.ECurveType.SmoothBoth, bob.p_curveType);
        var spin = tile.Transform.Find("fan")!.Entity.GetComponent<SpinComponent>()!;
        Assert.Equal(-120f, spin.p_rotationSpeed);
        Assert.Equal(Vector3.UnitY, spin.p_rotationAxis);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(BrokenTiles))]
    public void Load_WhenATileFileIsBroken_LeavesItOutWithAWarningAndKeepsTheRest(string json, string expectedInWarning)
    {
        // Three kinds of entry are loaded together: a good tile, the broken one, and a name
        // without a file. The last stands in a different list, so both lists are shown to survive
        // a failure.
        Write("tileset.json", "{ \"tiles1x1\": [\"good\", \"bad\"], \"tiles2x1\": [\"missing\"] }");
        Write("good.json", "{ \"floor\": \"#203040\", \"pieces\": [ { \"type\": \"crate\", \"at\": [5, 5], \"size\": [1, 1] } ] }");
        Write("bad.json", json);

        var set = TileSetLoader.Load(_folder, Characters);

        Assert.Equal(["good"], set.Tiles1x1.Select(t => t.Name));
        Assert.Empty(set.Tiles2x1);
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // The start of the message pins the file at fault and the fragment pins the reason, so a
        // tile refused for some other reason fails the row.
        Assert.Contains(warnings, w => w.StartsWith("Tile set: bad.json: ", StringComparison.Ordinal) && w.Contains(expectedInWarning, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("Tile set: missing.json: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Load_WhenATileHasPlacesAndPatrols_SpawnsEachGuardOnItsRouteOnceTheLevelIsDoneUnlessHidden(float hideChance)
    {
        // The tile serves as spawn tile and as ordinary tile, so every cell of the level gets a
        // copy of it.
        Write("tileset.json", "{ \"playerSpawnTiles\": [\"t\"], \"tiles1x1\": [\"t\"] }");
        // With two dollar signs, single braces are plain JSON and only the double ones insert a
        // value. Place a is marked random and place b is not, which decides what the roamer can
        // draw. Neither patrol names a character, and both are expected to become a Guard.
        Write("t.json", $$"""
            {
              "floor": "#203040",
              "places": [
                { "id": "a", "at": [2, 3], "yaw": 90, "random": true, "activities": [ { "look": true, "angle": 30, "wait": 1.5 }, { "wait": 0.5 } ] },
                { "id": "b", "at": [7, 3], "speed": 2.5 }
              ],
              "patrols": [
                { "id": "fixed", "route": ["a", "b"] },
                { "id": "roamer", "route": ["b"], "random": true, "minRandom": 2, "maxRandom": 2 }
              ],
              "randomizers": [ { "hide": [ { "target": "fixed", "chance": {{hideChance}} }, { "target": "roamer", "chance": {{hideChance}} } ] } ]
            }
            """);
        var set = TileSetLoader.Load(_folder, Characters);
        var generator = LevelFixture.Generate(3, g =>
        {
            set.Configure(g);
            g.p_forcedSize = 4;
        });

        var tiles = generator._tilesContainer!.Children.Select(c => c.Entity).ToList();
        Assert.Equal(4, tiles.Count);
        // This count holds at either chance, because the randomizer hides the two patrols and not
        // the places.
        Assert.Equal(4, RandomPatrolProvider.GetInstance().GetRegisteredPoints().Count); // place a of each copy
        // The character template is called Guard as well and has to be left out of the count.
        var guards = World.Entities.Where(e => e.Name == "Guard" && !e.IsTemplate).ToList();
        if (hideChance >= 1f)
        {
            Assert.Empty(guards);
            return;
        }
        // Four copies with two patrols each make 8 guards.
        Assert.Equal(8, guards.Count);
        foreach (var tile in tiles)
        {
            var a = tile.Transform.Find("Place a")!.Position;
            var b = tile.Transform.Find("Place b")!.Position;
            var route = tile.Transform.Find("Patrol fixed")!.Entity.GetComponent<PatrolDefinitionComponent>()!._patrolPoints;
            // place a: two activities there, turning to the place's yaw + 30 then waiting; place b: walked through at 2.5
            Assert.Equal([a, a, b], route.Select(p => p.GetPos()));
            Assert.Equal([true, false, false], route.Select(p => p.GetDoLookAt()));
            Assert.Equal(120f, route[0].GetLookAtAngle(), 3);
            // Place b has no activity and so no waiting time, which gives the 0 at the end.
            Assert.Equal([1.5f, 0.5f, 0f], route.Select(p => p.GetDuration()));
            Assert.Equal(2.5f, route[2].GetSpeedOverride());
            // A guard starts at the first point of its route; the small tolerance allows for float
            // error in its position.
            Assert.Contains(guards, g => Vector3.Distance(g.Transform.Position, a) < 0.01f);

            var roamer = tile.Transform.Find("Patrol roamer")!.Entity.GetComponent<PatrolDefinitionComponent>()!._patrolPoints;
            Assert.Equal(b, roamer[0].GetPos());
            // With minRandom and maxRandom both 2 the number of draws is fixed, so the length is 5
            // whichever points are drawn.
            Assert.Equal(1 + 2 * 2, roamer.Count); // b, then two random draws of place a (two points each)
            Assert.Contains(guards, g => Vector3.Distance(g.Transform.Position, b) < 0.01f);
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inside")]
    [InlineData("/etc/hostname")]
    [InlineData("..")]
    [InlineData("")]
    public void Load_WhenTheManifestNamesAFileOutsideTheTileFolder_RefusesItNamingTheList(string name)
    {
        // This file lies exactly where '../outside' leads, and sub/inside.json exists too. The
        // names are therefore refused for where they point, not because nothing is found there.
        var outside = Path.Combine(Path.GetDirectoryName(_folder)!, "outside.json");
        File.WriteAllText(outside, "{ \"floor\": \"#203040\" }");
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        Write(Path.Combine("sub", "inside.json"), "{ \"floor\": \"#203040\" }");
        try
        {
            // The good tile comes after the refused name, which shows that the rest of the list is
            // still read.
            Write("tileset.json", $$"""{ "tiles1x1": ["{{name}}", "good"] }""");
            Write("good.json", "{ \"floor\": \"#203040\" }");

            var set = TileSetLoader.Load(_folder, Characters);

            Assert.Equal(["good"], set.Tiles1x1.Select(t => t.Name));
            // The fault lies in the manifest, so the warning names tileset.json and the list
            // instead of a tile file.
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning &&
                e.Message.StartsWith("Tile set: tileset.json: tiles1x1: ", StringComparison.Ordinal) && e.Message.Contains("not a tile of this folder", StringComparison.Ordinal));
        }
        finally
        {
            // Dispose removes only the test's own folder, and this file lies beside it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Load_WhenATileFileIsFarLargerThanATileCanBe_RefusesItUnread()
    {
        Write("tileset.json", "{ \"tiles1x1\": [\"huge\"] }");
        using (var stream = File.Create(Path.Combine(_folder, "huge.json")))
        {
            // Setting the length gives a file one byte over the limit without writing any content.
            // Such a file would not parse as JSON either, so the words 'larger than' are what
            // prove that the size was the reason.
            stream.SetLength(TileSetLoader.MaxFileBytes + 1);
        }

        var set = TileSetLoader.Load(_folder, Characters);

        Assert.Empty(set.Tiles1x1);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Tile set: huge.json: ", StringComparison.Ordinal) && e.Message.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_WhenTheManifestIsMissing_GivesAnEmptySetWithAWarning()
    {
        // Nothing has been written to the folder, so even the manifest is absent; the lists must
        // then be empty, not null.
        var set = TileSetLoader.Load(_folder, Characters);
        Assert.Empty(set.Tiles1x1);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Tile set: tileset.json: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_WhenACopyStandsOnTheFloor_ItsLowCoverBlocksRaysAlongTheFloorAndItsFloorCatchesRaysFromAbove()
    {
        Write("tileset.json", "{ \"tiles1x1\": [\"t\"] }");
        // In tile coordinates the cover spans x 4 to 6 and the decor x 7 to 9, both over z 2 to 8.
        // The copy placed at (20, 0, 10) moves them to x 24 to 26 and x 27 to 29, over z 12 to 18,
        // which the rays at z 15 cross.
        Write("t.json", "{ \"pieces\": [ { \"type\": \"cover\", \"height\": 0.5, \"from\": [4, 2], \"to\": [6, 8] }, { \"type\": \"decor\", \"from\": [7, 2], \"to\": [9, 8] } ] }");
        var tile = TileSetLoader.Load(_folder, Characters).Tiles1x1.Single();
        World.Instantiate(tile, new Vector3(20f, 0f, 10f), Quaternion.Identity);
        var physics = World.GetSystem<PhysicsWorld>();

        // a sight ray along the floor plane, as guards cast it, meets the low cover and not the decor
        Assert.True(physics.Raycast(new Vector3(21f, 0f, 15f), Vector3.UnitX, out var hit, 10f, LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters)));
        // The cover's near face is at 20 + 4 = 24. The ray runs at y 0, so a collider that began
        // any higher would be missed.
        Assert.Equal(24f, hit.Point.X, 3);
        // Starting at 26.5, between the two pieces, the ray reaches 29.5 and so passes through the
        // whole decor without a hit.
        Assert.False(physics.Raycast(new Vector3(26.5f, 0f, 15f), Vector3.UnitX, out _, 3f, LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters)));
        // the floor slab covers the cell with its top on the floor plane
        Assert.True(physics.Raycast(new Vector3(29.5f, 5f, 10.5f), -Vector3.UnitY, out var down, 10f, LayerMask.GetMask(Layers.Floor)));
        Assert.Equal(0f, down.Point.Y, 3);
        // The cell ends at x 30: the ray at 29.5 found the floor, and this one, half a unit past
        // the edge, must not.
        Assert.False(physics.Raycast(new Vector3(30.5f, 5f, 10.5f), -Vector3.UnitY, out _, 10f, LayerMask.GetMask(Layers.Floor)));
    }
}
