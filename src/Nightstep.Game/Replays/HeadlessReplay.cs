// Plays a replay to its end without a window, in an engine context of its own that is thrown away afterwards: the
// calling thread's context is left as it was. What the program's --replay --headless, the tests and the benchmarks use.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;

namespace Nightstep.Game.Replays;

public static class HeadlessReplay
{
    /// <summary>How a replay went: whether every frame matched its recording, or why it stopped; the last frame's fingerprint.</summary>
    public sealed record Result(bool Matched, string? Problem, int FramesPlayed, ulong LastHash);

    /// <summary>Plays every recorded frame of <paramref name="replay"/>; <paramref name="frameHashed"/> sees each frame's fingerprint.</summary>
    public static Result Play(MissionReplay replay, Action<int, ulong>? frameHashed = null)
    {
        var previous = EngineContext.Current;
        var echo = Log.Echo;
        var context = EngineContext.Enter(new EngineContext());
        try
        {
            Log.Echo = echo;
            var platform = new HeadlessPlatform { Presents = false }; // nothing is drawn; the game plays the same
            var player = ReplayPlayer.Start(replay);
            player.FrameHashed = frameHashed;
            var driver = new FrameDriver(platform, context) { Feed = player };
            while (!player.IsFinished)
            {
                driver.RunFrame(0f); // the frame's time comes from the recording
            }
            return new Result(player.Matched, player.Problem, player.FramesPlayed, player.LastHash);
        }
        finally
        {
            context.Dispose();
            if (!previous.IsDisposed)
            {
                EngineContext.Enter(previous);
            }
        }
    }
}
