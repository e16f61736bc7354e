// The program: parses the command line, wires the game to a backend and runs frames.
using System.Reflection;
using Nightstep.Desktop.Showcase;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Raylib;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;
using Nightstep.Game.Replays;

namespace Nightstep.Desktop;

public static class Program
{
    /// <summary>A fault nothing below handled: one line says what, instead of a stack trace.</summary>
    public const int ExitFailure = 1;

    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;

    public static int Main(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            // another thread's fault ends the process whatever is done here: say it in one line and leave with our code
            Console.Error.WriteLine(Describe(e.ExceptionObject as Exception));
            Environment.Exit(ExitFailure);
        };
        return Guard(() =>
        {
            var outcome = CommandLine.Parse(args);
            if (outcome.Error is not null)
            {
                Console.Error.WriteLine(outcome.Error);
            }
            return outcome.Options is { } options ? Run(options) : outcome.ExitCode;
        }, Console.Error);
    }

    /// <summary>Runs <paramref name="body"/>; anything it throws becomes one line on <paramref name="errors"/> and <see cref="ExitFailure"/>.</summary>
    public static int Guard(Func<int> body, TextWriter errors)
    {
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            errors.WriteLine(Describe(ex));
            return ExitFailure;
        }
    }

    /// <summary>"Nightstep stopped: " with the fault's kind and the first line of its message (the innermost cause's, when wrapped).</summary>
    internal static string Describe(Exception? ex)
    {
        if (ex is null)
        {
            return "Nightstep stopped: an unknown fault.";
        }
        var cause = ex;
        while (cause is TargetInvocationException or TypeInitializationException or AggregateException && cause.InnerException is { } inner)
        {
            cause = inner;
        }
        var message = cause.Message.Split('\n', 2)[0].Trim();
        return $"Nightstep stopped: {cause.GetType().Name}: {message}";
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
        if (options.AutoplayFrom is not null)
        {
            return AutoplayCommand.Run(options);
        }
        if (options.MissionCode is { } code &&
            !MissionCode.TryRead(code, GeneratedLevelScene.TileSetVersion, out _, out var codeProblem))
        {
            Console.Error.WriteLine($"--mission {code}: {codeProblem}.");
            return ExitUsage;
        }
        MissionReplay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = ReplayFile.Load(replayPath, out var problem);
            problem = replay is null ? problem : ReplayPlayer.WhyIncompatible(replay);
            if (problem is not null)
            {
                Console.Error.WriteLine($"Replay '{replayPath}' cannot be played: {problem}.");
                return ExitUsage;
            }
        }
        else
        {
            // a replay brings its own save data (its UI scale too) and never touches the player's
            KeyValueStore.OpenCurrent(options.DataDirectory);
            var preferences = PlayerPreferences.GetInstance();
            if (options.UiScale is { } uiScale)
            {
                preferences.OverrideUiScale(uiScale);
            }
        }
        if (options.BenchRender)
        {
            return RenderBench.Run(options);
        }
        if (replay is not null)
        {
            return options.Headless ? ReplayCommand.RunHeadless(options, replay) : ReplayCommand.RunWindow(options, replay);
        }
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        if (options.ScreenshotPath is not null)
        {
            Log.Warning("--screenshot has no effect with --headless: nothing is drawn, so no image is saved.");
        }
        // nothing is drawn, so nothing is posed or built for a picture either; the game plays the same
        var platform = new HeadlessPlatform(Math.Max(1, options.Width), Math.Max(1, options.Height)) { Presents = false };
        var driver = new FrameDriver(platform);
        var recorder = InstallRecorder(driver, options);
        LoadStartScene(options);
        PlaceDebugTools(options);
        var limit = options.Frames ?? LaunchOptions.HeadlessFrames;
        var count = 0;
        while (count < limit && !platform.QuitRequested)
        {
            driver.RunFrame(1f / 60f);
            count++;
        }
        recorder.Close();
        Log.Info($"Ran {count} frames headless in scene '{SceneManager.ActiveSceneName}'.");
        return 0;
    }

    /// <summary>
    /// The window to open: what the command line gave, else what was saved, else the defaults. A saved size that does
    /// not fit this display falls back to the default; one given on the command line is refused (exit code 2).
    /// </summary>
    public static WindowOptions ResolveWindow(LaunchOptions options, WindowPreferences.Saved saved)
    {
        var sizeSaved = !options.SizeGiven && saved.Width is not null;
        return new WindowOptions
        {
            Width = sizeSaved ? saved.Width!.Value : options.Width,
            Height = sizeSaved ? saved.Height!.Value : options.Height,
            SizeMayFallBack = sizeSaved,
            Position = options.Position ?? (saved.X is { } x && saved.Y is { } y ? (x, y) : null),
            Fullscreen = options.WindowModeGiven ? options.Fullscreen : saved.Fullscreen ?? false,
            VSync = options.VSync ?? saved.VSync ?? true,
        };
    }

    /// <summary>The window as the player leaves it, for the next start; what the command line chose for this run is not saved.</summary>
    private static void SaveWindow(RaylibPlatform platform, LaunchOptions options)
    {
        var store = KeyValueStore.Current;
        if (!platform.IsFullscreen)
        {
            var (x, y, width, height) = platform.WindowedGeometry;
            if (!options.SizeGiven && width >= WindowPreferences.MinSide && height >= WindowPreferences.MinSide)
            {
                WindowPreferences.SaveSize(store, width, height);
            }
            if (options.Position is null)
            {
                WindowPreferences.SavePosition(store, x, y);
            }
        }
        if (platform.ModeChanges > 0)
        {
            WindowPreferences.SaveFullscreen(store, platform.IsFullscreen);
        }
        store.Flush();
    }

    private static int RunWindow(LaunchOptions options)
    {
        var window = ResolveWindow(options, WindowPreferences.Load(KeyValueStore.Current));
        if (OpenWindow(window, out var failed) is not { } platform)
        {
            return failed;
        }
        using (platform)
        {
            var driver = new FrameDriver(platform);
            var recorder = InstallRecorder(driver, options);
            MissionReplay? toWatch = null;
            ReplayViewing.Install(replay => toWatch = replay);
            var (x, y, _, _) = platform.WindowedGeometry;
            Log.Info($"Window {Screen.Width}x{Screen.Height} pixels at {x},{y}, {(platform.IsFullscreen ? "borderless fullscreen" : "windowed")}, vsync {(window.VSync ? "on" : "off")}, UI scale {PlayerPreferences.Percent(Screen.UiScale)}.");
            // F12 saves a screenshot into the data folder
            if (Engine.Storage.KeyValueStore.Current.Folder is { } data)
            {
                platform.ScreenshotFolder = Path.Combine(data, "screenshots");
            }
            LoadStartScene(options);
            PlaceDebugTools(options);
            if (!options.SceneGiven && options.Mission is null && options.MissionCode is null)
            {
                // the menu shows first: compile the missions' code meanwhile, so the first Start has no long frame
                CodeWarmup.Start(MissionSelector.GetInstance().GetMissionIndex());
            }
            var frames = options.Frames ?? (options.ScreenshotPath is not null ? LaunchOptions.ScreenshotFrames : null);
            var ran = RaylibRunner.Run(driver, new RunOptions
            {
                Frames = frames,
                ScreenshotPath = options.ScreenshotPath,
                FrameFinished = (_, _) =>
                {
                    if (CodeWarmup.TakeFailure() is { } warmupFailure)
                    {
                        Log.Warning(warmupFailure);
                    }
                    if (toWatch is { } replay)
                    {
                        toWatch = null;
                        ReplayCommand.WatchInWindow(platform, replay, options.StateHash);
                        recorder.SwallowNextPresses();
                    }
                },
            });
            recorder.Close();
            SaveWindow(platform, options);
            if (options.ScreenshotPath is not null && platform.LastScreenshot is null)
            {
                Log.Warning($"No screenshot was saved after {ran} frames.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Opens the window; null when it could not, with the exit code in <paramref name="exitCode"/> (the reason is printed).</summary>
    internal static RaylibPlatform? OpenWindow(WindowOptions window, out int exitCode)
    {
        exitCode = 0;
        try
        {
            return new RaylibPlatform(window);
        }
        catch (WindowSizeException ex)
        {
            Console.Error.WriteLine($"--size: {ex.Message}");
            exitCode = ExitUsage;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Cannot open a window: {ex.Message} Run with --headless where there is no display.");
            exitCode = ExitNoWindow;
        }
        return null;
    }

    /// <summary>
    /// Every mission played is recorded: the last one is kept in the data folder (and in --record's file); with
    /// --state-hash each recorded frame's fingerprint is printed.
    /// </summary>
    private static MissionRecorder InstallRecorder(FrameDriver driver, LaunchOptions options)
    {
        var recorder = MissionRecorder.Install(driver);
        recorder.LastReplayPath = MissionRecorder.LastReplayPathFor(KeyValueStore.Current);
        recorder.RecordPath = options.RecordPath;
        if (options.StateHash)
        {
            recorder.FrameHashed = ReplayCommand.PrintHash;
        }
        recorder.Finished += static replay => Log.Info(
            $"Recorded mission {replay.MissionIndex + 1}: {replay.FrameCount} frames, {ReplayCommand.OutcomeText(replay.Outcome)}.");
        return recorder;
    }

    /// <summary>
    /// The bootstrap scene first (its singletons stay for the whole run, and on its own it moves on to the main menu),
    /// then the scene asked for, or the mission asked for through the mission flow.
    /// </summary>
    public static ButtonPresser? LoadStartScene(LaunchOptions options)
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
        return ButtonPresser.Start(options.Press);
    }

    /// <summary>The debug overlay, for a program started with --debug only.</summary>
    private static void PlaceDebugTools(LaunchOptions options)
    {
        if (options.Debug)
        {
            DebugOverlayComponent.Create().SetOpen(options.DebugOpen);
            Log.Info("Debug tools on: F1 opens the debug overlay.");
        }
    }
}
