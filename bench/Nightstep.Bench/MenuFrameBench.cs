// Headless frames of the menus: the main menu with its turning figure, the customization screen with both previews
// (the skin turning, the dash effect replaying) and the dash effect list, each after a button press on the real
// scene. Prints the frame time and the bytes the game and engine allocate per frame, apart from the window's own work
// (the render suite measures the windowed frames).
using System.Diagnostics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Scenes;

namespace Nightstep.Bench;

public static class MenuFrameBench
{
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 900;

    public static void Run()
    {
        // a first pass unreported: the menus' code is compiled to its final tier before any figure is taken
        Measure([], report: false);
        Measure([]);
        Measure(["Customize"]);
        Measure(["Customize", "Dash effects"]);
    }

    private static void Measure(string[] presses, bool report = true)
    {
        World.Reset();
        Log.Echo = false;
        var driver = new FrameDriver(new HeadlessPlatform(1280, 720));
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        driver.RunFrames(30);
        foreach (var name in presses)
        {
            var button = World.Entities.Last(e => e.Name == name && e.ActiveInHierarchy).GetComponent<UiButton>()!;
            World.GetSystem<UiSystem>().PressButton(button);
            driver.RunFrames(30);
        }
        driver.RunFrames(WarmupFrames);

        var times = new double[MeasuredFrames];
        var allocatingFrames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocatingFrames += GC.GetAllocatedBytesForCurrentThread() > frameStart ? 1 : 0;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        if (report)
        {
            var what = presses.Length == 0 ? "main menu" : "main menu after " + string.Join(", ", presses);
            Console.WriteLine($"menus headless: {what}: median {times[MeasuredFrames / 2]:0.000} ms, p95 {times[MeasuredFrames * 95 / 100]:0.000} ms, " +
                              $"allocated {allocated / (double)MeasuredFrames:0.#} bytes per frame over {MeasuredFrames} frames ({allocatingFrames} frames allocating)");
        }
        World.Reset();
    }
}
