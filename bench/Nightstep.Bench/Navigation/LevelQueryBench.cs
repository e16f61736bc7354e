// Path queries on the largest generated level (mission 56) as the game builds it: from walkable points of the
// player's region to reachable points, and to points no path reaches: beyond the mesh's volume, and inside it (in walls
// and props, behind the outer walls) far enough from the floor that the path is partial. Prints the median and the
// 99th percentile of each, and the bytes per query.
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
        Percentiles("path query, reachable", i => mesh.CalculatePath(froms[i % Pairs], reachable[(i * 7 + 3) % Pairs], path));
        Percentiles("path query, unreachable, off the volume", i => mesh.CalculatePath(froms[i % Pairs], offLevel[(i * 7 + 3) % Pairs], path));
        Percentiles("path query, unreachable, in the volume", i => mesh.CalculatePath(froms[i % Pairs], unreachable[(i * 7 + 3) % Pairs], path));
        World.Reset();
    }

    private static void Percentiles(string name, Action<int> query)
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
        Array.Sort(ticks);
        var us = 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"{name,-44} median {ticks[Calls / 2] * us,8:0.00} us   p99 {ticks[Calls * 99 / 100] * us,8:0.00} us   max {ticks[^1] * us,8:0.00} us   {bytes,5:0.0} B/query");
    }
}
