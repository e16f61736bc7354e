// Navigation mesh build, path queries and a frame of walking agents on the 60 x 70 level of 400 boxes; then path
// queries on the largest generated level and the crowd scenes. NAV_ONLY=boxes, level or crowds runs one part.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Bench.Physics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;

namespace Nightstep.Bench.Navigation;

/// <summary>
/// Runs up to three navigation benchmarks in a fixed order, chosen by an environment variable. The
/// box part is measured here: it builds one level, times repeated mesh builds on it, and keeps the
/// last mesh for everything that follows. A fixed list of connected point pairs drawn on that mesh
/// then feeds the path, search, sampling and raycast timings, and finally the agents' starts and
/// destinations.
/// </summary>
internal static class NavBench
{
    public static void Run()
    {
        // Unset runs all three parts; the match is exact, so any other text, "Boxes" included,
        // runs none.
        var only = Environment.GetEnvironmentVariable("NAV_ONLY");
        if (only is null or "boxes")
        {
            BoxLevelFigures();
        }
        if (only is null or "level")
        {
            LevelQueryBench.Run();
        }
        if (only is null or "crowds")
        {
            CrowdBench.Run();
        }
    }

    private static void BoxLevelFigures()
    {
        // Parsed with the invariant culture, so "0.25" reads the same under any locale; unset or
        // unparsable text gives the default size.
        var cell = Environment.GetEnvironmentVariable("NAV_CELL") is { } text && float.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var c)
            ? c : NavMeshBuildSettings.DefaultCellSize;
        BoxLevel.Build();
        var settings = new NavMeshBuildSettings { CellSize = cell };
        var volume = new Vector3(BoxLevel.Width + 2f, 10f, BoxLevel.Depth + 2f);
        NavMesh mesh = null!;
        // An odd count, so after sorting the middle entry, builds[7], is the true median.
        var builds = new double[15];
        for (var i = 0; i < builds.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            mesh = NavMeshBuilder.Build(BoxLevel.Center, volume, settings);
            builds[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(builds);
        Console.WriteLine($"nav: cells of {mesh.CellSize}, {mesh.WalkableCellCount:N0} walkable");
        Console.WriteLine($"{"navmesh build",-44} median {builds[builds.Length / 2],9:0.00} ms   (min {builds[0]:0.00}, max {builds[^1]:0.00})");

        // random pairs of walkable points that are connected
        SharedRandom.InitState(11);
        var pairs = new (Vector3 From, Vector3 To)[2048];
        var probe = new NavMeshPath();
        // The index moves only when a pair is accepted, so rejected draws are replaced until the
        // array is full.
        for (var i = 0; i < pairs.Length;)
        {
            var a = BoxLevel.RandomPoint();
            var b = BoxLevel.RandomPoint();
            if (mesh.IsWalkable(a) && mesh.IsWalkable(b) && mesh.CalculatePath(a, b, probe) && probe.Status == NavMeshPathStatus.Complete)
            {
                pairs[i++] = (a, b);
            }
        }
        var path = new NavMeshPath();
        var length = 0f;
        var straight = 0f;
        foreach (var (a, b) in pairs)
        {
            mesh.CalculatePath(a, b, path);
            length += path.Length;
            straight += Vector3.Distance(a, b);
        }
        Console.WriteLine($"query pairs: mean path length {length / pairs.Length:0.0}, mean straight distance {straight / pairs.Length:0.0}");
        Sampler.Run("path query, random reachable pair", 20_000, i =>
        {
            // The mask wraps the call number over the 2048 pairs (call 2048 uses pair 0 again); it
            // works only while the array length is that power of two.
            var (a, b) = pairs[i & 2047];
            mesh.CalculatePath(a, b, path);
        });
        Sampler.Run("  of which the grid search alone", 20_000, i =>
        {
            var (a, b) = pairs[i & 2047];
            mesh.Search(mesh.CellIndex(a.X, a.Z), mesh.CellIndex(b.X, b.Z));
        });
        // The shift moves the query about 0.76 units from a walkable point, well inside the 2 unit
        // limit.
        Sampler.Run("sample position, 2 units", 100_000, i => mesh.SamplePosition(pairs[i & 2047].From + new Vector3(0.7f, 0f, 0.3f), out _, 2f));
        Sampler.Run("navmesh raycast", 100_000, i => mesh.Raycast(pairs[i & 2047].From, pairs[i & 2047].To, out _));

        // sixty agents walking between random points
        World.GetSystem<NavigationSystem>().SetMesh(mesh);
        var driver = new FrameDriver(new HeadlessPlatform());
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 60; i++)
        {
            var e = new Entity("Agent");
            e.Transform.Position = pairs[i].From;
            agents.Add(e.AddComponent<NavMeshAgent>());
        }
        driver.RunFrame(1f / 60f);
        // Pairs 0 to 59 gave the starts, so destinations begin at pair 60.
        var next = 60;
        var navigation = World.GetSystem<NavigationSystem>();
        Sampler.Run("one frame of 60 walking agents", 3_000, i =>
        {
            foreach (var agent in agents)
            {
                // Agents without a path or nearly there are sent on inside the timed frame, so its
                // figure includes these requests and the crowd keeps walking.
                if (!agent.HasPath || agent.RemainingDistance < 0.5f)
                {
                    agent.SetDestination(pairs[next++ & 2047].To);
                }
            }
            driver.RunFrame(1f / 60f);
        }, warmup: 1200);
    }
}
