/*
 * Checks a 2D spatial hash that sorts entries into square cells and finds those within a circle.
 * The tests build maps through MapOf and drain the iterator through Query, then compare the result
 * with distances known in advance or with a scan of every point. Entries carry their own key and
 * remember the cell key the map gives them, so moving one takes a Refresh before queries follow
 * it. Other tests cover refused input, and some read the shared log for warnings, hence the reset
 * around each test.
 */
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Maths;

namespace Nightstep.Game.Tests.Maths;

public sealed class SpacialHashMapTests : IDisposable
{
    /// <summary>
    /// Resets before the test as well as after it, since the log is static and a warning left by an
    /// earlier test would upset the counts below.
    /// </summary>
    public SpacialHashMapTests() => GameTestWorld.Reset();

    public void Dispose() => GameTestWorld.Reset();

    private sealed class Point(int key, float x, float y) : ISpacialHashMapEntry2d
    {
        /// <summary>
        /// Public and writable so that a test can move the entry without telling the map.
        /// </summary>
        public Vector2 Pos = new(x, y);
        /// <summary>
        /// Belongs to the map, which writes it through SetCellKey; the entry only hands it back.
        /// </summary>
        private int _cell;

        public Vector2 GetPos2d() => Pos;

        public int GetMapEntryKey() => key;

        public int GetCellKey() => _cell;

        public void SetCellKey(int cellKey) => _cell = cellKey;

        public override string ToString() => $"#{key} {Pos}";
    }

    /// <summary>Another entry type in the same map, which a query for <see cref="Point"/> must skip.</summary>
    private sealed class Other(int key, float x, float y) : ISpacialHashMapEntry2d
    {
        private int _cell;

        public Vector2 GetPos2d() => new(x, y);

        public int GetMapEntryKey() => key;

        public int GetCellKey() => _cell;

        public void SetCellKey(int cellKey) => _cell = cellKey;
    }

    private static List<Point> Query(SpacialHashMap2d map, Vector2 at, float radius)
    {
        var found = new List<Point>();
        var it = map.GetIterator<Point>(at, radius);
        // A null from GetNext means the query is exhausted, so the loop ends there.
        while (it.GetNext() is { } p)
        {
            found.Add(p);
        }
        return found;
    }

    private static SpacialHashMap2d MapOf(float cellSize, params Point[] points)
    {
        var map = new SpacialHashMap2d();
        // The cell size is set while the map is still empty, then the points go in in argument
        // order, which the Refresh test relies on.
        map.Init(cellSize);
        foreach (var p in points)
        {
            map.AddEntry(p);
        }
        return map;
    }

    /// <summary>
    /// The flag follows from plain distance, whatever the cell. 10.2 is 0.7 from 9.5 and so inside
    /// 0.8, while 20.2 is also 0.7 from 19.5 but outside 0.6. The rows with radius 0 show that the
    /// edge of the circle counts as inside.
    /// </summary>
    [Theory]
    // on either side of the border x = 10 between cells 0 and 1, with a query centred on the border
    [InlineData(9.99f, 0.5f, 10f, 0.5f, 0.5f, true)]
    [InlineData(10f, 0.5f, 10f, 0.5f, 0.5f, true)]
    [InlineData(10.49f, 0.5f, 10f, 0.5f, 0.5f, true)]
    [InlineData(10.51f, 0.5f, 10f, 0.5f, 0.5f, false)]
    // a query from deep inside a cell whose circle reaches just over into the next
    [InlineData(10.2f, 5f, 9.5f, 5f, 0.8f, true)]
    [InlineData(20.2f, 5f, 19.5f, 5f, 0.6f, false)]
    // negative coordinates: cell -1 starts at -10, cell 0 at 0
    [InlineData(-0.1f, -0.1f, 0.1f, 0.1f, 0.5f, true)]
    [InlineData(-10f, -0.5f, -9.6f, -0.5f, 0.5f, true)]
    [InlineData(-10.01f, -0.5f, -9.9f, 0.5f, 0.5f, false)]
    [InlineData(-25f, -35f, -24.5f, -35.4f, 1f, true)]
    // radius 0 at the entry's exact position
    [InlineData(3f, 7f, 3f, 7f, 0f, true)]
    [InlineData(-3f, -7f, -3f, -7f, 0f, true)]
    public void Query_AtBordersAndNegativeCoordinates_FindsExactlyTheEntriesInsideTheCircle(
        float x, float y, float qx, float qy, float radius, bool found)
    {
        var p = new Point(1, x, y);
        var map = MapOf(10f, p);

        Assert.Equal(found, Query(map, new Vector2(qx, qy), radius).Contains(p));
    }

    [Fact]
    public void Query_NearACellCorner_VisitsTheFourCellsTheRadiusReachesAndReturnsOnlyWhatIsInside()
    {
        // Each lies 0.5 off the corner on both axes, about 0.71 away, and each in a different
        // cell.
        var inside = new[] { new Point(1, 9.5f, 9.5f), new Point(2, 10.5f, 9.5f), new Point(3, 9.5f, 10.5f), new Point(4, 10.5f, 10.5f) };
        // Between about 1.58 and 1.84 from the corner, so a query that returned whole cells
        // without measuring distance would include them.
        var outsideButInTheSameCells = new[] { new Point(5, 8.7f, 8.7f), new Point(6, 11.2f, 11.3f), new Point(7, 10.5f, 11.5f) };
        var map = MapOf(10f, [.. inside, .. outsideButInTheSameCells]);

        var found = Query(map, new Vector2(10f, 10f), 1f);

        // Both sides are sorted by key, as the order in which cells are visited is not part of the
        // check.
        Assert.Equal(inside.Select(static p => p.GetMapEntryKey()).Order(), found.Select(static p => p.GetMapEntryKey()).Order());
    }

    [Fact]
    public void Query_OverManyRandomEntries_AgreesWithAScanOfEveryEntry()
    {
        // The fixed seed repeats the same points and queries on each run, so a failure can be
        // reproduced.
        var random = new Random(31);
        var points = new List<Point>();
        for (var i = 0; i < 600; i++)
        {
            points.Add(new Point(i, random.NextSingle() * 140f - 70f, random.NextSingle() * 140f - 70f));
        }
        var map = MapOf(7f, [.. points]);

        for (var q = 0; q < 200; q++)
        {
            // Queries range to 80 while points stop at 70, so some circles are centred outside the
            // filled area. Radii up to 25 span several cells of size 7.
            var at = new Vector2(random.NextSingle() * 160f - 80f, random.NextSingle() * 160f - 80f);
            var radius = random.NextSingle() * 25f;
            // The reference answer measures every point without using cells. It includes the edge,
            // as the map does.
            var expected = points.Where(p => Vector2.DistanceSquared(p.Pos, at) <= radius * radius).Select(static p => p.GetMapEntryKey()).Order();
            Assert.Equal(expected, Query(map, at, radius).Select(static p => p.GetMapEntryKey()).Order());
        }
    }

    [Fact]
    public void Refresh_AfterEntriesMove_FindsThemAtTheirNewPlaceOnlyAndKeepsTheOrderOfThoseThatStayedInTheirCell()
    {
        var a = new Point(1, 1f, 1f);
        var b = new Point(2, 2f, 2f);
        var c = new Point(3, 3f, 3f);
        var map = MapOf(10f, a, b, c);
        // The key is taken from a position rather than from an entry, so it still names the old
        // cell after the first point leaves.
        var home = map.GetCellKeyForEntry(new Vector2(1f, 1f));

        b.Pos = new Vector2(4f, 8f); // moves, stays in the cell
        a.Pos = new Vector2(-15f, 42f); // moves to a cell of negative x
        // Writing Pos does not reach the map; this call makes it read the positions again and move
        // entries whose cell changed.
        map.Refresh();

        // Compares the order too: b moved inside its cell and must still come before c, as when
        // they were added.
        Assert.Equal([b, c], map.GetCell(home));
        Assert.Equal(map.GetCellKeyForEntry(a.Pos), a.GetCellKey());
        Assert.Equal([a], Query(map, new Vector2(-15f, 42f), 0.5f));
        Assert.Empty(Query(map, new Vector2(1f, 1f), 0.5f));
        Assert.Equal([b], Query(map, new Vector2(4f, 8f), 0.1f));
    }

    [Fact]
    public void RemoveEntry_OfAnAddedEntryTakesItOutAndOfOneNeverAddedChangesNothing()
    {
        var a = new Point(1, 1f, 1f);
        var b = new Point(2, 1.5f, 1f);
        var stranger = new Point(3, 1.2f, 1f);
        var map = MapOf(10f, a, b);

        // The stranger would fall in the same cell as the two entries, so only its absence from
        // the map keeps the count at 2.
        map.RemoveEntry(stranger);
        Assert.Equal(2, map.Count);
        map.RemoveEntry(a);
        // Removing the same entry again must do nothing: the count ends at 1, not 0.
        map.RemoveEntry(a);

        Assert.Equal(1, map.Count);
        Assert.Equal([b], Query(map, new Vector2(1f, 1f), 2f));
    }

    [Fact]
    public void AddEntry_WithAKeyAlreadyInTheMap_IsRefusedWithAWarningAndNotFoundTwice()
    {
        var a = new Point(1, 1f, 1f);
        // Another object at another place with the same key: the key alone decides what counts as
        // a duplicate.
        var sameKey = new Point(1, 1.1f, 1f);
        var map = MapOf(10f, a);

        map.AddEntry(sameKey);

        Assert.Equal(1, map.Count);
        // The radius also covers the refused point 0.1 away, so it would turn up here had it been
        // stored.
        Assert.Equal([a], Query(map, new Vector2(1f, 1f), 1f));
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("already in the map", StringComparison.Ordinal));
    }

    [Fact]
    public void Query_ForOneTypeInAMapHoldingAnother_SkipsTheOtherWithOneWarning()
    {
        var map = new SpacialHashMap2d();
        // This entry sits exactly on the query centre, so only its type can keep it out of the
        // result.
        map.AddEntry(new Other(1, 0.5f, 0.5f));
        var p = new Point(2, 0.6f, 0.5f);
        map.AddEntry(p);

        Assert.Equal([p], Query(map, new Vector2(0.5f, 0.5f), 1f));
        // Repeats the query on purpose: a warning per query would make two, and the check below
        // allows one.
        Assert.Equal([p], Query(map, new Vector2(0.5f, 0.5f), 1f));
        Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("is not a Point", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Query_WithARadiusThatIsNoDistance_FindsNothing(float radius)
    {
        // The point lies at the query centre, so even radius 0 would find it. A radius of -1
        // squares to 1 and would pass a comparison of squares alone, so it has to be refused
        // beforehand.
        var map = MapOf(10f, new Point(1, 0f, 0f));

        Assert.Empty(Query(map, Vector2.Zero, radius));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Init_WithACellSizeThatIsNotPositive_KeepsTheOldSize(float size)
    {
        var map = new SpacialHashMap2d();
        map.Init(size);

        // A new map starts with cells of 10, and a refused size leaves that in place.
        Assert.Equal(10f, map.GetCellSize());
    }

    [Fact]
    public void GetCenterPosFromKey_OfCellsOfTheDebugGrid_IsTheCellsCentre()
    {
        var map = new SpacialHashMap2d();
        map.Init(4f);

        // The centre is the cell index plus a half, times the size of 4: index 0 gives 2, 3 gives
        // 14 and 9 gives 38.
        Assert.Equal(new Vector2(2f, 2f), map.GetCenterPosFromKey(SpacialHashMap2d.GetCellKeyForCellPos(0, 0)));
        Assert.Equal(new Vector2(14f, 38f), map.GetCenterPosFromKey(SpacialHashMap2d.GetCellKeyForCellPos(3, 9)));
    }

    [Fact]
    public void NoMap_IteratorYieldsNothing()
    {
        // Built directly with no map, the iterator must end at once instead of throwing.
        var it = new SpacialMap2dIterator<Point>(Vector2.Zero, 5f, null);

        Assert.Null(it.GetNext());
    }
}
