// The wall clock of a recorded mission: from the mission's start the local time and the tick count move on with the
// game's real (unscaled) time instead of the computer's clock, so whatever the game reads from them (the daily bonus,
// a tip picked on defeat, content seeded from the tick count) comes out the same when the mission is played again.
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Replays;

internal sealed class PinnedWallClock
{
    private readonly Func<DateTime> _previousNow;
    private readonly Func<long> _previousTicks;

    private PinnedWallClock(DateTime localStart, long tickStart)
    {
        _previousNow = GameTime.LocalNowSource;
        _previousTicks = GameTime.TickCountSource;
        var unscaledStart = GameTime.UnscaledTimeExact;
        GameTime.LocalNowSource = () =>
        {
            var elapsed = ElapsedTicks(unscaledStart);
            return elapsed < DateTime.MaxValue.Ticks - localStart.Ticks ? localStart.AddTicks(elapsed) : DateTime.MaxValue;
        };
        GameTime.TickCountSource = () => tickStart + ElapsedTicks(unscaledStart) / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>Pins the current context's wall clock at these values from now on.</summary>
    public static PinnedWallClock Pin(DateTime localStart, long tickStart) => new(localStart, tickStart);

    /// <summary>Gives the context its earlier sources back.</summary>
    public void Release()
    {
        GameTime.LocalNowSource = _previousNow;
        GameTime.TickCountSource = _previousTicks;
    }

    private static long ElapsedTicks(double unscaledStart)
    {
        var seconds = Math.Max(0.0, GameTime.UnscaledTimeExact - unscaledStart);
        return (long)Math.Min(seconds * TimeSpan.TicksPerSecond, TimeSpan.MaxValue.Ticks / 2.0);
    }
}
