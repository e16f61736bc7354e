// The render benchmark: draws a scene in a real window as fast as it goes and prints the median and 95th-percentile
// frame time, the draw calls and the managed bytes allocated per frame.
using System.Globalization;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Raylib;

namespace Nightstep.Desktop;

public static class RenderBench
{
    /// <summary>Frames of the fresh play that settle before the timed ones.</summary>
    public const int SettleFrames = 60;

    /// <summary>How long a first play of the scene runs, thrown away, so the JIT's optimised recompiles have landed.</summary>
    public static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(4);

    public const int DefaultFrames = 600;

    public static int Run(LaunchOptions options)
    {
        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                VSync = false,
                LimitFrameRate = false,
                Title = "Nightstep render benchmark",
            });
        }
        catch (WindowSizeException ex)
        {
            Console.Error.WriteLine($"--size: {ex.Message}");
            return Program.ExitUsage;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Cannot open a window: {ex.Message}");
            return Program.ExitNoWindow;
        }
        using (platform)
        {
            var driver = new FrameDriver(platform);
            var measured = options.Frames ?? DefaultFrames;
            var times = new double[measured];
            var drawCalls = new long[measured];
            var allocated = new long[measured];
            // the code runs in the JIT's early tiers for the first seconds: a first play of the scene runs for the
            // warm-up time and is thrown away, then a fresh one is timed, so every build times the same frames of play
            Start(options, driver);
            var warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
            var warmUpFrames = RaylibRunner.Run(driver, new RunOptions { KeepRunning = () => System.Diagnostics.Stopwatch.GetElapsedTime(warmStart) < WarmUpTime });
            Start(options, driver);
            RaylibRunner.Run(driver, new RunOptions { Frames = SettleFrames });
            // the first play's garbage goes now, not in a timed frame
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var last = 0L;
            var run = new RunOptions
            {
                Frames = measured,
                FrameFinished = (i, seconds) =>
                {
                    var now = GC.GetAllocatedBytesForCurrentThread();
                    times[i] = seconds * 1000.0;
                    drawCalls[i] = platform.DrawCalls;
                    allocated[i] = now - last;
                    last = GC.GetAllocatedBytesForCurrentThread();
                },
            };
            last = GC.GetAllocatedBytesForCurrentThread();
            var ran = RaylibRunner.Run(driver, run);
            Report(options, ran, warmUpFrames, times, drawCalls, allocated);
        }
        return 0;
    }

    /// <summary>Loads the scene of the options and presses the buttons of --press (a window opened for the measurement).</summary>
    private static void Start(LaunchOptions options, FrameDriver driver)
    {
        var presser = Program.LoadStartScene(options);
        AddScriptedDashes();
        var pressing = System.Diagnostics.Stopwatch.StartNew();
        while (presser is { IsDone: false } && pressing.Elapsed < TimeSpan.FromSeconds(ButtonPresser.GiveUpSeconds * 2))
        {
            // in runs of frames: the first frame of a run has no time step
            RaylibRunner.Run(driver, new RunOptions { Frames = 30 });
        }
    }

    /// <summary>In a scene with a player, a scripted stick dashes it back and forth, so the dash trail is part of the figure.</summary>
    private static void AddScriptedDashes()
    {
        if (Engine.Core.World.Entities.Any(static e => e.GetComponent<Game.Player.PlayerComponent>() is not null))
        {
            Showcase.ScriptedDashInput.Start(repeatEvery: 60);
        }
    }

    private static void Report(LaunchOptions options, int frames, int warmUpFrames, double[] times, long[] drawCalls, long[] allocated)
    {
        var t = times.AsSpan(0, frames).ToArray();
        Array.Sort(t);
        double Percentile(double p) => t[Math.Clamp((int)Math.Ceiling(p * t.Length) - 1, 0, t.Length - 1)];
        var calls = drawCalls.AsSpan(0, frames).ToArray();
        var bytes = allocated.AsSpan(0, frames).ToArray();
        var inv = CultureInfo.InvariantCulture;
        var pressed = options.Press.Count > 0 ? $", after pressing {string.Join(", ", options.Press)}" : "";
        Console.WriteLine(string.Create(inv, $"render: scene {Engine.Scenes.SceneManager.ActiveSceneName}{pressed}, {Screen.Width}x{Screen.Height}, {frames} frames of a fresh play after {SettleFrames} settling, following a {WarmUpTime.TotalSeconds:0} s warm-up play ({warmUpFrames} frames) thrown away"));
        Console.WriteLine(string.Create(inv, $"  frame time  median {Percentile(0.5):0.00} ms   p95 {Percentile(0.95):0.00} ms   max {t[^1]:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"  draw calls  {calls.Average():0.0} per frame (min {calls.Min()}, max {calls.Max()})"));
        Console.WriteLine(string.Create(inv, $"  allocated   {bytes.Average():0.0} bytes per frame (max {bytes.Max()}, frames allocating {bytes.Count(b => b > 0)})"));
    }
}
