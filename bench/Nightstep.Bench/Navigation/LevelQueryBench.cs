// Path queries on the largest generated level (mission 56) as the game builds it: from walkable points of the
// player's region to reachable points, and to points no path reaches: beyond the mesh's volume, and inside it (in walls
// and props, behind the outer walls) far enough from the floor that the path is partial. Prints the median and the
// 99th percentile of each, and the bytes per query; the mean path length (paths must not grow when queries get
// faster); and the slowest hundredth timed again: first after another query, as in the run, then warm, split into
// the grid search and the rest (start and end points, smoothing); then what working out the search data of the build
// again costs, in time and bytes allocated.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Bench.Navigation;

internal static class LevelQueryBench
{
    private const int Mission = 56;
    private const int Pairs = 4096;
    private const int Calls = 40_000;

    /// <summary>Times each of the slowest queries is run again (NAV_AGAIN); the best of them is the warm figure.</summary>
    private static readonly int Again = int.TryParse(Environment.GetEnvironmentVariable("NAV_AGAIN"), out var n) && n > 0 ? n : 5;

    public static void Run()
    {
        World.Reset();
        Log.Echo = false;
        SceneManager.Register("BenchEmpty", static () => { });
        SceneManager.LoadScene("BenchEmpty");
        MissionSelector.GetInstance()._nextMissionIndex = Mission;
        var generator = GeneratedLevelScene.CreateGenerator();
        var mesh = generator.GetComponent<NavMeshSurface>()!.NavMesh!;
        var start = generator._tilesContainer!.Entity.GetComponentInChildren<PlayerStartComponent>()!.Transform.Position;
        var min = mesh.Center - mesh.Size * 0.5f;
        var max = mesh.Center + mesh.Size * 0.5f;
        Console.WriteLine($"level queries: mission {Mission} ({generator._width}x{generator._height} tiles), {mesh.WalkableCellCount:N0} walkable cells");

        var probe = new NavMeshPath();
        bool Reachable(Vector3 from, Vector3 to) =>
            mesh.CalculatePath(from, to, probe) && probe.Status == NavMeshPathStatus.Complete && mesh.IsWalkable(to) &&
            Vector2.Distance(new Vector2(probe.Corners[^1].X, probe.Corners[^1].Z), new Vector2(to.X, to.Z)) < 1e-3f;
        Vector3 Any() => new(SharedRandom.Range(min.X, max.X), 0f, SharedRandom.Range(min.Z, max.Z));
        SharedRandom.InitState(56);
        var froms = new Vector3[Pairs];
        for (var i = 0; i < Pairs;)
        {
            var p = Any();
            if (mesh.IsWalkable(p) && Reachable(start, p))
            {
                froms[i++] = p;
            }
        }
        var reachable = new Vector3[Pairs];
        var unreachable = new Vector3[Pairs];
        for (int r = 0, u = 0; r < Pairs || u < Pairs;)
        {
            var p = Any();
            if (Reachable(start, p))
            {
                if (r < Pairs)
                {
                    reachable[r++] = p;
                }
            }
            else if (u < Pairs && mesh.CalculatePath(start, p, probe) && probe.Status == NavMeshPathStatus.Partial)
            {
                unreachable[u++] = p;
            }
        }
        // beyond the build volume, up to 30 units out (a target thrown off the level)
        var offLevel = new Vector3[Pairs];
        for (var i = 0; i < Pairs;)
        {
            var p = new Vector3(SharedRandom.Range(min.X - 30f, max.X + 30f), 0f, SharedRandom.Range(min.Z - 30f, max.Z + 30f));
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z)
            {
                offLevel[i++] = p;
            }
        }
        var path = new NavMeshPath();
        Percentiles("path query, reachable", mesh, path, froms, reachable);
        Percentiles("path query, unreachable, off the volume", mesh, path, froms, offLevel);
        Percentiles("path query, unreachable, in the volume", mesh, path, froms, unreachable);
        // the search data of the level's build, worked out again: jump distances and rings
        var prepares = new double[9];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < prepares.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            mesh.PrepareSearch();
            prepares[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var allocatedEach = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)prepares.Length;
        Array.Sort(prepares);
        Console.WriteLine($"search data of the build (jump distances, rings): median {prepares[prepares.Length / 2]:0.00} ms, {allocatedEach / 1024:0} KiB allocated");
        World.Reset();
    }

    /// <summary>Times the queries from <paramref name="froms"/> to <paramref name="tos"/>, then the slowest hundredth
    /// of them again, each whole and its grid search alone (from the start cell to the cell the path ends in).</summary>
    private static void Percentiles(string name, NavMesh mesh, NavMeshPath path, Vector3[] froms, Vector3[] tos)
    {
        void Query(int i) => mesh.CalculatePath(froms[i % Pairs], tos[(i * 7 + 3) % Pairs], path);
        var length = 0.0;
        for (var i = 0; i < Pairs; i++)
        {
            Query(i);
            length += path.Length;
        }
        Percentiles(name, Query, out var slowest);
        // the slowest 1 %: whole query, grid search alone, nodes the search took
        double first = 0, whole = 0, search = 0, pops = 0, corners = 0;
        var us = 1e6 / Stopwatch.Frequency;
        foreach (var i in slowest)
        {
            var best = long.MaxValue;
            Query((i * 13 + 5) % Calls); // another one first, as in the timed run
            for (var r = 0; r < Again; r++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Query(i);
                var took = Stopwatch.GetTimestamp() - t0;
                first += r == 0 ? took : 0;
                best = Math.Min(best, took);
            }
            whole += best;
            corners += path.CornerCount;
            var from = froms[i % Pairs];
            var end = path.Corners[^1];
            var startCell = mesh.CellIndex(from.X, from.Z);
            var endCell = mesh.CellIndex(end.X, end.Z);
            best = long.MaxValue;
            for (var r = 0; r < Again; r++)
            {
                var t0 = Stopwatch.GetTimestamp();
                mesh.Search(startCell, endCell);
                best = Math.Min(best, Stopwatch.GetTimestamp() - t0);
            }
            search += best;
            pops += mesh.LastSearchPops;
        }
        var n = slowest.Length;
        Console.WriteLine($"  mean path length {length / Pairs:0.000} over {Pairs} queries");
        Console.WriteLine($"  slowest 1 % again: first {first * us / n,5:0.0} us; best of {Again} {whole * us / n,5:0.0} us, of which grid search " +
                          $"{search * us / n,5:0.0} us ({pops / n:0} nodes), the rest {(whole - search) * us / n,5:0.0} us; {corners / n:0.0} corners");
    }

    private static void Percentiles(string name, Action<int> query, out int[] slowest)
    {
        for (var i = 0; i < 5000; i++)
        {
            query(i);
        }
        var ticks = new long[Calls];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            query(i);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        var order = Enumerable.Range(0, Calls).ToArray();
        Array.Sort((long[])ticks.Clone(), order);
        slowest = order[(Calls * 99 / 100)..];
        Array.Sort(ticks);
        var us = 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"{name,-44} median {ticks[Calls / 2] * us,8:0.00} us   p99 {ticks[Calls * 99 / 100] * us,8:0.00} us   max {ticks[^1] * us,8:0.00} us   {bytes,5:0.0} B/query");
    }
}
