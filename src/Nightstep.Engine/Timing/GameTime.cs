// The engine clock as game logic reads it: a facade over the current engine context's clock, which the frame
// driver advances. Logic reads time only through here.
namespace Nightstep.Engine.Timing;

public static class GameTime
{
    /// <summary>No single frame advances the clock by more than this (a stalled window must not tunnel characters).</summary>
    public const float DefaultMaxDeltaTime = 0.333f;

    /// <summary>The shortest fixed step accepted (10,000 steps a second).</summary>
    public const float MinFixedDeltaTime = 1e-4f;

    private static Clock Current => Core.EngineContext.Current.Time;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => Current.DeltaTime;

    /// <summary>Real seconds of the current frame (still capped).</summary>
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float Time => Current.Time;

    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime => Current.UnscaledTime;

    /// <summary>Length of one fixed step in scaled seconds; values below <see cref="MinFixedDeltaTime"/> or non-finite are refused.</summary>
    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set => Current.FixedDeltaTime = value;
    }

    /// <summary>Scaled time at the last fixed step.</summary>
    public static float FixedTime => Current.FixedTime;

    /// <summary>Fixed steps taken during the current frame.</summary>
    public static int FixedStepsThisFrame => Current.FixedStepsThisFrame;

    public static int FrameCount => Current.FrameCount;

    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static float MaxDeltaTime
    {
        get => Current.MaxDeltaTime;
        set => Current.MaxDeltaTime = value;
    }

    /// <summary>Global time scale, 0 or more; non-finite or negative values are refused.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>Local date and time; tests may replace the source.</summary>
    public static Func<DateTime> LocalNowSource
    {
        get => Current.LocalNowSource;
        set => Current.LocalNowSource = value;
    }

    public static DateTime LocalNow => Current.LocalNow;

    /// <summary>Milliseconds since the system started, as a tick count.</summary>
    public static Func<long> TickCountSource
    {
        get => Current.TickCountSource;
        set => Current.TickCountSource = value;
    }

    public static long TickCount => Current.TickCount;

    /// <summary>Real seconds since start, unrounded.</summary>
    public static double UnscaledTimeExact => Current.UnscaledTimeExact;

    /// <summary>
    /// The whole clock, to save and restore (a replay starts from the recorded run's clock). Setting a state with a
    /// negative or non-finite value throws <see cref="ArgumentException"/>; check <see cref="ClockState.Problem"/> first.
    /// </summary>
    public static ClockState State
    {
        get => Current.State;
        set => Current.State = value;
    }
}
