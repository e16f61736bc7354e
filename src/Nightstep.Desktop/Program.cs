// The program: parses the command line, wires the game to a backend and runs frames.
using System.CommandLine;
using Nightstep.Desktop.Showcase;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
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
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at this path, then exit." };
        var size = new Option<string?>("--size") { Description = "Window size as WxH, for example 1280x720 or 720x1280 (at least 320x320)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (F11 or Alt+Enter toggles it)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in." };
        var data = new Option<string?>("--data") { Description = "Folder for save data (default: the user's data folder)." };
        var mission = new Option<int?>("--mission") { Description = "Mission index (from 0) that the generated level and the mission flow start from." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Render the scene in a window and print frame-time figures." };
        var root = new RootCommand("Nightstep") { frames, screenshot, size, fullscreen, headless, scene, data, mission, benchRender };
        root.SetAction(result =>
        {
            var options = new LaunchOptions
            {
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                Fullscreen = result.GetValue(fullscreen),
                Headless = result.GetValue(headless),
                Scene = result.GetValue(scene) ?? LaunchOptions.DefaultScene,
                DataDirectory = result.GetValue(data),
                Mission = result.GetValue(mission),
                BenchRender = result.GetValue(benchRender),
            };
            if (result.GetValue(size) is { } sizeText)
            {
                if (!LaunchOptions.TryParseSize(sizeText, out var w, out var h))
                {
                    Console.Error.WriteLine($"--size expects WxH (for example 1280x720), not '{sizeText}'.");
                    return ExitUsage;
                }
                options = options with { Width = w, Height = h };
            }
            if (options.Mission is < 0)
            {
                Console.Error.WriteLine("--mission expects an index of at least 0.");
                return ExitUsage;
            }
            if (options.Frames is < 1)
            {
                Console.Error.WriteLine("--frames expects a count of at least 1.");
                return ExitUsage;
            }
            return Run(options);
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // unknown options and values that do not parse are usage errors like the ones checked above
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }
            return ExitUsage;
        }
        return parsed.Invoke();
    }

    public static int Run(LaunchOptions options)
    {
        World.Reset();
        GameScenes.RegisterAll();
        ShowcaseScenes.Register();
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Unknown scene '{options.Scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}.");
            return ExitUsage;
        }
        KeyValueStore.OpenCurrent(options.DataDirectory);
        if (options.Mission is { } index)
        {
            MissionSelector.GetInstance()._nextMissionIndex = index;
        }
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
        LoadStartScene(options.Scene);
        var driver = new FrameDriver(platform);
        var count = options.Frames ?? LaunchOptions.HeadlessFrames;
        driver.RunFrames(count);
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
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Cannot open a window: {ex.Message} Run with --headless where there is no display.");
            return ExitNoWindow;
        }
        using (platform)
        {
            LoadStartScene(options.Scene);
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
    /// The bootstrap scene first (its singletons stay for the whole run), then the scene asked for when it is
    /// another one.
    /// </summary>
    public static void LoadStartScene(string scene)
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        if (scene != GameScenes.Bootstrap)
        {
            SceneManager.LoadScene(scene);
        }
    }
}
