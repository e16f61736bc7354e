// The spatial hash's radius query against a scan of every object, at 100, 1,000 and 10,000 objects spread at the same
// density (one object per 25 square units, so the level grows with the count), queries of radius 5 at random points.
using System.Numerics;
using Nightstep.Game.Maths;

namespace Nightstep.Bench;

/// <summary>
/// Builds one random field of points per object count, keeps it both in a plain list and in the
/// spatial hash, and times the same radius query against each. Points and queries come from one
/// generator seeded with the count, so a given count gets the same layout on each run. Before any
/// timing, all the queries are answered both ways and the totals compared, so a hash that miscounts
/// ends the bench instead of printing a speed-up.
/// </summary>
public static class SpatialBench
{
    private const float Radius = 5f;
    private const float AreaPerObject = 25f;
    private const float CellSize = 10f;
    /// <summary>
    /// Must stay a power of two: the timed lambdas wrap their counter with QueryPoints - 1 as a bit
    /// mask.
    /// </summary>
    private const int QueryPoints = 1024;

    private sealed class Point(int key, Vector2 pos) : ISpacialHashMapEntry2d
    {
        public readonly Vector2 Pos = pos;
        private int _cell;

        public Vector2 GetPos2d() => Pos;

        public int GetMapEntryKey() => key;

        public int GetCellKey() => _cell;

        public void SetCellKey(int cellKey) => _cell = cellKey;
    }

    public static void Run()
    {
        Console.WriteLine($"spatial: radius {Radius} queries at random points, objects at one per {AreaPerObject} square units, cells of {CellSize}");
        foreach (var count in new[] { 100, 1_000, 10_000 })
        {
            Measure(count);
        }
    }

    private static void Measure(int count)
    {
        var random = new Random(count);
        // The area grows with the count and the side is its square root: 100 objects give a side
        // of 50, 10,000 a side of 500.
        var side = MathF.Sqrt(count * AreaPerObject);
        var points = new List<Point>(count);
        var map = new SpacialHashMap2d();
        map.Init(CellSize);
        for (var i = 0; i < count; i++)
        {
            // centred on the origin, so a quarter of the level lies in negative cells
            var p = new Point(i, new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * side);
            points.Add(p);
            map.AddEntry(p);
        }
        var queries = new Vector2[QueryPoints];
        for (var i = 0; i < queries.Length; i++)
        {
            queries[i] = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * side;
        }

        var next = 0;
        long foundByScan = 0, foundByHash = 0;
        int Scan(Vector2 at)
        {
            var n = 0;
            var r2 = Radius * Radius;
            for (var i = 0; i < points.Count; i++)
            {
                // Inclusive, so a point exactly on the radius counts; comparing squares spares a
                // square root per point.
                if (Vector2.DistanceSquared(points[i].Pos, at) <= r2)
                {
                    n++;
                }
            }
            return n;
        }
        int Hash(Vector2 at)
        {
            var n = 0;
            var it = map.GetIterator<Point>(at, Radius);
            while (it.GetNext() is not null)
            {
                n++;
            }
            return n;
        }
        // both must find the same objects
        for (var i = 0; i < queries.Length; i++)
        {
            foundByScan += Scan(queries[i]);
            foundByHash += Hash(queries[i]);
        }
        if (foundByScan != foundByHash)
        {
            throw new InvalidOperationException($"the hash found {foundByHash} objects where the scan found {foundByScan}");
        }
        var perQuery = foundByScan / (double)queries.Length;
        // Fewer repeats as the scan gets dearer: 20,000 at 100 objects, 2,000 at 1,000 and 200 at
        // 10,000. The hash is held to at least 2,000.
        var ops = Math.Max(200, 2_000_000 / count);
        // The counter is shared with the hash run and not reset between them; the mask brings 1024
        // back to 0.
        var scan = BenchHarness.MeasureNs($"  {count,6} objects: linear scan", () => Scan(queries[next++ & (QueryPoints - 1)]), ops);
        var hash = BenchHarness.MeasureNs($"  {count,6} objects: hash query", () => Hash(queries[next++ & (QueryPoints - 1)]), Math.Max(2000, ops));
        Console.WriteLine($"  {count,6} objects: {perQuery:0.0} found per query; speed-up of the hash over the scan {scan / hash:0.0}x");
    }
}
