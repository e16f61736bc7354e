// Playing a replay: headless to its end (--replay FILE --headless), in the window (--replay FILE), or in the game's own
// window when an end screen's "Watch replay" asks for it. Each replay runs in an engine context of its own; the game's
// context waits untouched and carries on afterwards.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Raylib;
using Nightstep.Game.Missions;
using Nightstep.Game.Replays;

namespace Nightstep.Desktop;

/// <summary>
/// Plays a recorded mission and turns the result into console text and an exit code. The headless
/// and window entry points both end in the same report, which needs only the problem text and the
/// number of frames played. The window path goes through WatchInWindow, which swaps the current
/// engine context for a temporary one, runs the frame loop with the replay as its feed, and swaps
/// back in a finally block. The banner is drawn as a platform overlay during that loop and reads
/// the player's progress afresh on each draw.
/// </summary>
internal static class ReplayCommand
{
    private static readonly GuiStyle BannerStyle = new() { FontSize = 20f, Alignment = TextAnchor.MiddleCenter, Bold = true };

    /// <summary>
    /// Formatted with the invariant culture, so hash lines from machines with different regional
    /// settings can be compared as text.
    /// </summary>
    public static void PrintHash(int frame, ulong hash) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame} {StateHash.Format(hash)}"));

    public static string OutcomeText(MissionOutcome outcome) => outcome switch
    {
        MissionOutcome.Won => "won",
        MissionOutcome.Lost => "lost",
        _ => "not finished",
    };

    public static int RunHeadless(LaunchOptions options, MissionReplay replay)
    {
        var result = HeadlessReplay.Play(replay, options.StateHash ? PrintHash : null);
        return Report(options, replay, result.Problem, result.FramesPlayed);
    }

    public static int RunWindow(LaunchOptions options, MissionReplay replay)
    {
        var (w, h) = ReplayPlayer.ScreenOf(replay);
        // A size given on the command line wins, and a recorded side of zero or less falls back to
        // the options. Otherwise the recorded side is clamped: a recorded width of 200 opens at
        // 320.
        var width = options.SizeGiven || w <= 0 ? options.Width : Math.Clamp(w, 320, CommandLine.MaxWindowSide);
        var height = options.SizeGiven || h <= 0 ? options.Height : Math.Clamp(h, 320, CommandLine.MaxWindowSide);
        var window = new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = options.Fullscreen,
            Position = options.Position,
            VSync = options.VSync ?? true,
        };
        if (Program.OpenWindow(window, out var failed) is not { } platform)
        {
            return failed;
        }
        using (platform)
        {
            var player = WatchInWindow(platform, replay, options.StateHash, options.Frames, options.ScreenshotPath, closeWhenOver: options.Frames is not null);
            // Checked before the report, so a missing screenshot returns 1 even when the replay
            // itself also stopped with a problem.
            if (options.ScreenshotPath is not null && platform.LastScreenshot is null)
            {
                Console.Error.WriteLine($"No screenshot was saved after {player.FramesPlayed} frames of the replay.");
                return 1;
            }
            return Report(options, replay, player.Problem, player.FramesPlayed);
        }
    }

    /// <summary>
    /// Plays <paramref name="replay"/> in the window in a context of its own, until the viewer leaves (Esc at any time;
    /// Enter, Esc or a click once it is over), the window closes, or <paramref name="frames"/> have run. The calling
    /// thread's context is current again afterwards and draws in the window again.
    /// </summary>
    public static ReplayPlayer WatchInWindow(RaylibPlatform platform, MissionReplay replay, bool printHashes, int? frames = null,
        string? screenshot = null, bool closeWhenOver = false)
    {
        // Must be read before Enter, which replaces the current context; the finally block needs
        // it to switch back.
        var previous = EngineContext.Current;
        var context = EngineContext.Enter(new EngineContext());
        try
        {
            // Has to follow Enter, because the platform takes over whichever context is current at
            // this moment.
            platform.AdoptCurrentContext();
            var player = ReplayPlayer.Start(replay);
            if (printHashes)
            {
                player.FrameHashed = PrintHash;
            }
            var driver = new FrameDriver(platform, context) { Feed = player };
            var leave = false;
            bool escWas = false, enterWas = false, clickWas = false;
            platform.Overlay = () => DrawBanner(player);
            RaylibRunner.Run(driver, new RunOptions
            {
                Frames = frames,
                ScreenshotPath = screenshot,
                KeepRunning = () => !leave && !(closeWhenOver && frames is null && player.IsFinished),
                FrameFinished = (_, _) =>
                {
                    // Leaving is decided from the viewer's own devices, not from the input the
                    // replay feeds to the game.
                    var real = player.RealInput;
                    var esc = real.GetKey(Key.Escape);
                    var enter = real.GetKey(Key.Enter) || real.GetGamepadButton(0, GamepadButton.East) || real.GetGamepadButton(0, GamepadButton.South);
                    var click = real.GetMouseButton(0);
                    leave |= esc && !escWas;
                    // Only a change from up to down counts. The previous states are stored on
                    // every frame, also before the end, so an Enter still held when the replay
                    // finishes does not close it.
                    leave |= player.IsFinished && ((enter && !enterWas) || (click && !clickWas));
                    (escWas, enterWas, clickWas) = (esc, enter, click);
                },
            });
            // The finally block disposes the context before the caller gets the player; the window
            // command then reads just its problem and frame count.
            return player;
        }
        finally
        {
            platform.Overlay = null;
            context.Dispose();
            // A disposed context cannot be made current again, so in that case none is restored.
            if (!previous.IsDisposed)
            {
                EngineContext.Enter(previous);
                platform.AdoptCurrentContext();
            }
        }
    }

    /// <summary>
    /// A problem goes to the error stream with the usage exit code. Without one the result is 0,
    /// even if fewer frames were played than recorded, for instance under a frame limit.
    /// </summary>
    private static int Report(LaunchOptions options, MissionReplay replay, string? problem, int played)
    {
        if (problem is not null)
        {
            Console.Error.WriteLine($"Replay '{options.ReplayPath}' stopped: {problem}.");
            return Program.ExitUsage;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Replay of mission {replay.MissionIndex + 1}: {played} of {replay.FrameCount} frames played as recorded ({OutcomeText(replay.Outcome)})."));
        return 0;
    }

    private static void DrawBanner(ReplayPlayer player)
    {
        var replay = player.Replay;
        string text;
        // Tested before IsFinished, so the reason for a stop is shown rather than the normal
        // ending.
        if (player.Problem is { } problem)
        {
            text = $"Replay stopped: {problem}. Esc to leave.";
        }
        else if (player.IsFinished)
        {
            text = $"Replay of mission {replay.MissionIndex + 1} over ({OutcomeText(replay.Outcome)}). Enter or Esc to leave.";
        }
        else
        {
            // Elapsed time is the played share of the recorded length: 900 of 2700 frames in a 90
            // second replay shows 0:30 / 1:30. An empty replay gives 0 instead of dividing by
            // zero.
            var seconds = replay.FrameCount == 0 ? 0 : replay.Seconds * player.FramesPlayed / replay.FrameCount;
            text = string.Create(CultureInfo.InvariantCulture,
                $"Replay of mission {replay.MissionIndex + 1}   {Clock(seconds)} / {Clock(replay.Seconds)}   Esc to leave");
        }
        var rect = new Rect(0f, 8f, Screen.Width, 36f);
        // The backing box is 660 wide and centred, from 310 to 970 on a 1280 wide screen; the
        // label spans the full width, so its centred text lands on the box.
        ImmediateGui.Box(new Rect(Screen.Width * 0.5f - 330f, 8f, 660f, 36f), new Color(0f, 0f, 0f, 0.55f));
        ImmediateGui.Label(rect, text, BannerStyle);
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off and negatives become zero, so 125.9 gives 2:05.
        var s = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
