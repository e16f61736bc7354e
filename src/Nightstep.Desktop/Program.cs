// The program: parses the command line, wires the game to a backend and runs frames.
using Nightstep.Desktop.Showcase;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Raylib;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Desktop;

public static class Program
{
    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;

    public static int Main(string[] args)
    {
        var outcome = CommandLine.Parse(args);
        if (outcome.Error is not null)
        {
            Console.Error.WriteLine(outcome.Error);
        }
        return outcome.Options is { } options ? Run(options) : outcome.ExitCode;
    }

    public static int Run(LaunchOptions options)
    {
        World.Reset();
        SharedRandom.InitState(Environment.TickCount); // a new context starts from a fixed seed; a play does not
        GameScenes.RegisterAll();
        ShowcaseScenes.Register();
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Unknown scene '{options.Scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}.");
            return ExitUsage;
        }
        KeyValueStore.OpenCurrent(options.DataDirectory);
        if (options.BenchRender)
        {
            return RenderBench.Run(options);
        }
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        if (options.ScreenshotPath is not null)
        {
            Log.Warning("--screenshot has no effect with --headless: nothing is drawn, so no image is saved.");
        }
        var platform = new HeadlessPlatform(Math.Max(1, options.Width), Math.Max(1, options.Height));
        LoadStartScene(options);
        var driver = new FrameDriver(platform);
        var limit = options.Frames ?? LaunchOptions.HeadlessFrames;
        var count = 0;
        while (count < limit && !platform.QuitRequested)
        {
            driver.RunFrame(1f / 60f);
            count++;
        }
        Log.Info($"Ran {count} frames headless in scene '{SceneManager.ActiveSceneName}'.");
        return 0;
    }

    private static int RunWindow(LaunchOptions options)
    {
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen });
        }
        catch (WindowSizeException ex)
        {
            Console.Error.WriteLine($"--size: {ex.Message}");
            return ExitUsage;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Cannot open a window: {ex.Message} Run with --headless where there is no display.");
            return ExitNoWindow;
        }
        using (platform)
        {
            LoadStartScene(options);
            var frames = options.Frames ?? (options.ScreenshotPath is not null ? LaunchOptions.ScreenshotFrames : null);
            var ran = RaylibRunner.Run(new FrameDriver(platform), new RunOptions { Frames = frames, ScreenshotPath = options.ScreenshotPath });
            if (options.ScreenshotPath is not null && platform.LastScreenshot is null)
            {
                Log.Warning($"No screenshot was saved after {ran} frames.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// The bootstrap scene first (its singletons stay for the whole run, and on its own it moves on to the main menu),
    /// then the scene asked for, or the mission asked for through the mission flow.
    /// </summary>
    public static void LoadStartScene(LaunchOptions options)
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        if (options.Mission is { } index)
        {
            MissionSelector.GetInstance()._nextMissionIndex = index;
        }
        if (options.SceneGiven && options.Scene != GameScenes.Bootstrap)
        {
            SceneManager.LoadScene(options.Scene);
        }
        else if (options.Mission is not null)
        {
            MissionSelector.GetInstance().StartNextMission();
        }
    }
}
