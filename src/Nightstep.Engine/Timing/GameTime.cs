// The engine clock. Game logic reads time only through here; the frame driver advances it.
namespace Nightstep.Engine.Timing;

public static class GameTime
{
    /// <summary>No single frame advances the clock by more than this (a stalled window must not tunnel characters).</summary>
    public const float DefaultMaxDeltaTime = 0.333f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (still capped).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime { get; private set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the last fixed step.</summary>
    public static float FixedTime { get; private set; }

    /// <summary>Fixed steps taken during the current frame.</summary>
    public static int FixedStepsThisFrame { get; private set; }

    public static int FrameCount { get; private set; }

    public static int TargetFrameRate { get; set; } = -1;

    public static float MaxDeltaTime { get; set; } = DefaultMaxDeltaTime;

    /// <summary>Global time scale, 0 or more; non-finite or negative values are refused.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Diagnostics.Log.Warning($"Time scale {value} refused; keeping {_timeScale}.");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Local date and time; tests may replace the source.</summary>
    public static Func<DateTime> LocalNowSource { get; set; } = () => DateTime.Now;

    public static DateTime LocalNow => LocalNowSource();

    /// <summary>Milliseconds since the system started, as a tick count.</summary>
    public static Func<long> TickCountSource { get; set; } = () => Environment.TickCount64;

    public static long TickCount => TickCountSource();

    private static float _fixedAccumulator;

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> seconds.</summary>
    internal static void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        var delta = MathF.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
        FrameCount++;

        _fixedAccumulator += DeltaTime;
        FixedStepsThisFrame = 0;
        while (_fixedAccumulator >= FixedDeltaTime && FixedDeltaTime > 0f)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            FixedStepsThisFrame++;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        Time = 0f;
        UnscaledTime = 0f;
        FixedDeltaTime = 0.02f;
        FixedTime = 0f;
        FixedStepsThisFrame = 0;
        _fixedAccumulator = 0f;
        FrameCount = 0;
        TargetFrameRate = -1;
        MaxDeltaTime = DefaultMaxDeltaTime;
        LocalNowSource = () => DateTime.Now;
        TickCountSource = () => Environment.TickCount64;
    }
}
