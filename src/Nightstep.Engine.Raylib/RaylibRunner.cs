// The window's frame loop: one engine frame per displayed frame, timed by raylib's frame delta.
using System.Diagnostics;
using Nightstep.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib;

public static class RaylibRunner
{
    /// <summary>Runs frames until the window closes or <see cref="RunOptions.Frames"/> have run; returns the frame count.</summary>
    public static int Run(FrameDriver driver, RunOptions options)
    {
        if (driver.Platform is not RaylibPlatform platform)
        {
            throw new ArgumentException("The frame driver does not run on the raylib platform.", nameof(driver));
        }
        var frames = 0;
        var limit = options.Frames is { } n ? Math.Max(1, n) : int.MaxValue;
        while (!platform.QuitRequested && frames < limit && options.KeepRunning?.Invoke() != false)
        {
            if (options.ScreenshotPath is { } path && frames == limit - 1)
            {
                platform.RequestScreenshot(path);
            }
            var start = Stopwatch.GetTimestamp();
            driver.RunFrame(frames == 0 ? 0f : Rl.GetFrameTime());
            options.FrameFinished?.Invoke(frames, Stopwatch.GetElapsedTime(start).TotalSeconds);
            frames++;
        }
        return frames;
    }
}
