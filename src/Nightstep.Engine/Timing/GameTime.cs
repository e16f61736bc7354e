// The engine clock. Game logic reads time only through here; the frame driver advances it.
namespace Nightstep.Engine.Timing;

public static class GameTime
{
    /// <summary>No single frame advances the clock by more than this (a stalled window must not tunnel characters).</summary>
    public const float DefaultMaxDeltaTime = 0.333f;

    /// <summary>The shortest fixed step accepted (10,000 steps a second).</summary>
    public const float MinFixedDeltaTime = 1e-4f;

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    // Sums are kept in double so that hours of play do not lose frame-sized increments.
    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _fixedAccumulator;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (still capped).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float Time => (float)_time;

    /// <summary>Real seconds since start.</summary>
    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Length of one fixed step in scaled seconds; values below <see cref="MinFixedDeltaTime"/> or non-finite are refused.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < MinFixedDeltaTime)
            {
                Diagnostics.Log.Warning($"Fixed step {value} refused; keeping {_fixedDeltaTime}.");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time at the last fixed step.</summary>
    public static float FixedTime => (float)_fixedTime;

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
        _unscaledTime += delta;
        _time += DeltaTime;
        FrameCount++;

        _fixedAccumulator += DeltaTime;
        var steps = (int)Math.Floor(_fixedAccumulator / _fixedDeltaTime + 1e-9);
        FixedStepsThisFrame = steps;
        _fixedAccumulator = Math.Max(0.0, _fixedAccumulator - steps * (double)_fixedDeltaTime);
        _fixedTime += steps * (double)_fixedDeltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        _time = 0.0;
        _unscaledTime = 0.0;
        _fixedDeltaTime = 0.02f;
        _fixedTime = 0.0;
        FixedStepsThisFrame = 0;
        _fixedAccumulator = 0.0;
        FrameCount = 0;
        TargetFrameRate = -1;
        MaxDeltaTime = DefaultMaxDeltaTime;
        LocalNowSource = () => DateTime.Now;
        TickCountSource = () => Environment.TickCount64;
    }
}
