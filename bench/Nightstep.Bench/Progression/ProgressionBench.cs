// The mission loop's costs. Saves: one change of the save data written through to the store file (the whole file
// encoded, written to a temporary file, synced to disk and renamed over the old one), timed one by one for the
// median and the 99th percentile. Loads: from the press of Start on the main menu to the first playable frame of
// missions 0 (hand-made), 5, 40 and 100 (generated), in real headless frames timed as they run: the frames taken, the
// time, and the longest frame on the way. The data folder is a fresh temporary folder (its file system is printed).
using System.Diagnostics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Bench.Progression;

internal static class ProgressionBench
{
    private const int Saves = 2000;
    private const int LoadRounds = 9;
    private static readonly int[] Missions = [0, 5, 40, 100];

    /// <summary>A load gives up after this many frames (a load that never ends would be a fault, not a figure).</summary>
    private const int MaxLoadFrames = 600;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("nightstep-bench-progression-").FullName;
        try
        {
            Console.WriteLine($"progression: data folder {folder} ({FileSystemOf(folder)})");
            MeasureSaves(folder);
            MeasureLoads(folder);
        }
        finally
        {
            World.Reset();
            KeyValueStore.Current = new KeyValueStore();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void MeasureSaves(string folder)
    {
        World.Reset();
        Log.Echo = false;
        KeyValueStore.OpenCurrent(folder);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        var save = GameSaveManager.GetInstance()!;
        // a save file of a player some way in: every fixed key and an unlock flag for every catalogue entry
        save.SetCurrency(100_000);
        foreach (var skin in SkinCustomizationSettings.GetInstance()._skins)
        {
            save.UnlockCustomization(skin);
        }
        foreach (var dash in DashCustomizationSettings.GetInstance()._entries)
        {
            save.UnlockCustomization(dash);
        }
        save.SetSettings(0.8f, 0.6f);
        save.ConsumeDailyBonus();
        var bytes = new FileInfo(KeyValueStore.Current.FilePath!).Length;

        for (var i = 0; i < 200; i++)
        {
            save.AddCurrency(1); // warm-up
        }
        var times = new double[Saves];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Saves; i++)
        {
            var start = Stopwatch.GetTimestamp();
            save.AddCurrency(1);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var perSave = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Saves;
        Array.Sort(times);
        Console.WriteLine($"save of the whole save data ({bytes} bytes, {KeyValueStore.Current.FilePath is not null} file store), {Saves} saves:");
        Console.WriteLine($"  median {times[Saves / 2],7:0.000} ms   p99 {times[Saves * 99 / 100],7:0.000} ms   worst {times[^1],7:0.000} ms   {perSave,9:F0} B/op");
    }

    private static void MeasureLoads(string folder)
    {
        // one run of the game, as a player plays it: back to the menu, Start, and so on, in the same world
        World.Reset();
        KeyValueStore.Current = new KeyValueStore();
        KeyValueStore.OpenCurrent(folder);
        GameScenes.RegisterAll();
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        SceneManager.LoadScene(GameScenes.Bootstrap);
        // as the program does at the menu: the missions' code compiled on a background thread while the menu shows
        var warm = Stopwatch.GetTimestamp();
        CodeWarmup.Start(MissionSelector.GetInstance().GetMissionIndex());
        var menuFrames = 0;
        while (CodeWarmup.IsRunning)
        {
            driver.RunFrame(1f / 60f);
            menuFrames++;
        }
        Console.WriteLine($"code warm-up at the menu: {Stopwatch.GetElapsedTime(warm).TotalMilliseconds:0} ms on a background thread, {menuFrames} menu frames meanwhile" +
                          (CodeWarmup.TakeFailure() is { } failure ? $" ({failure})" : ""));
        Console.WriteLine($"Start on the main menu to the first playable frame, real headless frames; median of {LoadRounds} (the run's first load apart):");
        var first = true;
        foreach (var mission in Missions)
        {
            var frames = new int[LoadRounds];
            var ms = new double[LoadRounds];
            var longest = new double[LoadRounds];
            var bytes = new long[LoadRounds];
            for (var round = -1; round < LoadRounds; round++)
            {
                var (f, t, l, b) = LoadOnce(driver, mission);
                if (round < 0)
                {
                    if (first)
                    {
                        Console.WriteLine($"  first load of the run (after the warm-up): mission {mission}: {f} frames, {t,6:0.0} ms, longest frame {l,5:0.0} ms");
                        first = false;
                    }
                    continue; // each mission's first load warms its code paths up
                }
                (frames[round], ms[round], longest[round], bytes[round]) = (f, t, l, b);
            }
            Array.Sort(frames);
            Array.Sort(ms);
            Array.Sort(longest);
            Array.Sort(bytes);
            Console.WriteLine($"  mission {mission,3} ({MissionSelector.SceneForMission(mission),-16}) {frames[LoadRounds / 2],3} frames  {ms[LoadRounds / 2],6:0.0} ms (worst {ms[^1],6:0.0})  " +
                              $"longest frame {longest[LoadRounds / 2],5:0.0} ms (worst {longest[^1],5:0.0})  {bytes[LoadRounds / 2] / 1024.0,8:0} KiB/load");
        }
    }

    /// <summary>Back to the main menu, a few menu frames, Start, then frames until the loader has taken its screen down.</summary>
    private static (int Frames, double Ms, double Longest, long Bytes) LoadOnce(FrameDriver driver, int mission)
    {
        MissionSelector.GetInstance().ReturnToMainMenu();
        driver.RunFrames(3, 1f / 60f);
        if (SceneManager.ActiveSceneName != GameScenes.MainMenu)
        {
            throw new InvalidOperationException($"the game is in '{SceneManager.ActiveSceneName}', not the main menu");
        }
        MissionSelector.GetInstance()._nextMissionIndex = mission;

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        MissionSelector.GetInstance().StartNextMission(); // what the Start button does
        var loader = MissionLoader.GetInstance()!;
        var frames = 0;
        var longest = 0.0;
        var delta = 1f / 60f;
        while (loader.IsLoading && frames < MaxLoadFrames)
        {
            var frameStart = Stopwatch.GetTimestamp();
            driver.RunFrame(delta);
            var frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            longest = Math.Max(longest, frameMs);
            delta = (float)Math.Max(frameMs / 1000.0, 1e-4);
            frames++;
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (loader.IsLoading)
        {
            throw new InvalidOperationException($"mission {mission} was still loading after {MaxLoadFrames} frames");
        }
        return (frames, ms, longest, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    private static string FileSystemOf(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var best = DriveInfo.GetDrives().Where(d => full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .MaxBy(static d => d.RootDirectory.FullName.Length);
            return best?.DriveFormat ?? "unknown file system";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown file system";
        }
    }
}
