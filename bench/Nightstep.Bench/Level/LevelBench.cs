// Generated levels of missions 0 to 100 as the GeneratedLevel scene builds them: tiles with their randomizers,
// walls, corners and edges, the navigation mesh, and the patrols' routes and guard spawns the two events start.
// Each level is torn down between runs by loading an empty scene, so every run starts from the same world.
using System.Diagnostics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Bench.Level;

/// <summary>
/// Times the generation of each level from mission 0 to 100 and prints median and worst cases. Run
/// registers the empty scene that Generate loads between levels, reads the tile set, makes one
/// unrecorded pass and then seven recorded ones. Generate builds the levels in mission order and
/// writes into the arrays it is given, indexed by mission minus the first; a null array means that
/// figure is not wanted. Run then takes each level's median over the rounds and ranks the levels by
/// it.
/// </summary>
internal static class LevelBench
{
    private const int FirstMission = 0;
    private const int LastMission = 100;
    private const int Rounds = 7;
    private const string EmptyScene = "BenchEmpty";

    public static void Run()
    {
        World.Reset();
        Log.Echo = false;
        SceneManager.Register(EmptyScene, static () => { });

        // Reading the tile set here, before any level is built, keeps its loading out of the level
        // figures.
        var loadStart = Stopwatch.GetTimestamp();
        var tiles = GeneratedLevelScene.TileSet;
        var loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        Console.WriteLine($"levels: tile set loaded once in {loadMs:0.0} ms ({tiles.PlayerSpawnTiles.Count} spawn, {tiles.Tiles1x1.Count} 1x1, {tiles.Tiles2x1.Count} 2x1 tiles)");

        var count = LastMission - FirstMission + 1;
        var times = new double[count, Rounds];
        var bytes = new long[count];
        var grids = new string[count];
        var entities = new int[count];
        Generate(FirstMission, LastMission, null, null, null, null); // warm-up: every code path and tile once
        for (var round = 0; round < Rounds; round++)
        {
            // Bytes are recorded in the first round only, while times fill one column per round;
            // grids and entities are overwritten each round, so the last round's values are
            // printed.
            Generate(FirstMission, LastMission, times, round == 0 ? bytes : null, grids, entities, round);
        }

        var median = new double[count];
        for (var i = 0; i < count; i++)
        {
            var row = Enumerable.Range(0, Rounds).Select(r => times[i, r]).Order().ToArray();
            median[i] = row[Rounds / 2];
        }
        // Holds level indices sorted by median time, fastest first, so order[50] is the middle one
        // of the 101 levels and the last entry is the slowest.
        var order = Enumerable.Range(0, count).OrderBy(i => median[i]).ToArray();
        var worst = order[^1];
        var largest = Enumerable.Range(0, count).Where(i => FirstMission + i >= 47).ToArray();
        Console.WriteLine($"missions {FirstMission}-{LastMission}, median of {Rounds} runs per level");
        Console.WriteLine($"  per level: median {median[order[count / 2]],7:0.00} ms   worst {median[worst],7:0.00} ms (mission {FirstMission + worst}, {grids[worst]}, {entities[worst]} entities)");
        // Missions 47 to 100 are 54 levels, so ElementAt(27) takes the upper of the two middle
        // values.
        Console.WriteLine($"  size-30 levels (missions 47+): median {largest.Select(i => median[i]).Order().ElementAt(largest.Length / 2),7:0.00} ms   worst {largest.Max(i => median[i]),7:0.00} ms");
        var sortedBytes = bytes.Order().ToArray();
        Console.WriteLine($"  allocated per level: median {sortedBytes[count / 2] / 1024.0,8:0} KiB   worst {sortedBytes[^1] / 1024.0,8:0} KiB");
        World.Reset();
    }

    private static void Generate(int first, int last, double[,]? times, long[]? bytes, string[]? grids, int[]? entities, int round = 0)
    {
        for (var mission = first; mission <= last; mission++)
        {
            // Clearing the previous level comes before the clock and the byte counter are read, so
            // its teardown is not charged to the next level.
            SceneManager.LoadScene(EmptyScene);
            MissionSelector.GetInstance()._nextMissionIndex = mission;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var generator = GeneratedLevelScene.CreateGenerator();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var i = mission - first;
            if (times is not null)
            {
                times[i, round] = elapsed;
            }
            if (bytes is not null)
            {
                // Read before the grid text below is built, since that string would otherwise
                // count as part of the level's allocation.
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            if (grids is not null)
            {
                grids[i] = $"{generator._width}x{generator._height}";
            }
            if (entities is not null)
            {
                entities[i] = World.Entities.Count;
            }
        }
    }
}
