// The clock of one engine context; GameTime is the facade game logic reads it through. The frame driver advances it.
namespace Nightstep.Engine.Timing;

internal sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    // Sums are kept in double so that hours of play do not lose frame-sized increments.
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _fixedAccumulator;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (still capped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)_time;

    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Length of one fixed step in scaled seconds; values below <see cref="GameTime.MinFixedDeltaTime"/> or non-finite are refused.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < GameTime.MinFixedDeltaTime)
            {
                Diagnostics.Log.Warning($"Fixed step {value} refused; keeping {_fixedDeltaTime}.");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time at the last fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Fixed steps taken during the current frame.</summary>
    public int FixedStepsThisFrame { get; private set; }

    public int FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = -1;

    public float MaxDeltaTime { get; set; } = GameTime.DefaultMaxDeltaTime;

    /// <summary>Global time scale, 0 or more; non-finite or negative values are refused.</summary>
    public float TimeScale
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
    public Func<DateTime> LocalNowSource { get; set; } = static () => DateTime.Now;

    public DateTime LocalNow => LocalNowSource();

    /// <summary>Milliseconds since the system started, as a tick count.</summary>
    public Func<long> TickCountSource { get; set; } = static () => Environment.TickCount64;

    public long TickCount => TickCountSource();

    /// <summary>The running sums as doubles (the float properties round them).</summary>
    public double UnscaledTimeExact => _unscaledTime;

    public ClockState State
    {
        get => new(_time, _unscaledTime, _fixedTime, _fixedAccumulator, DeltaTime, UnscaledDeltaTime, FixedStepsThisFrame,
            FrameCount, _timeScale, _fixedDeltaTime, MaxDeltaTime, TargetFrameRate);
        set
        {
            if (value.Problem() is { } problem)
            {
                throw new ArgumentException($"Clock state refused: {problem}.", nameof(value));
            }
            _time = value.Time;
            _unscaledTime = value.UnscaledTime;
            _fixedTime = value.FixedTime;
            _fixedAccumulator = value.FixedAccumulator;
            DeltaTime = value.DeltaTime;
            UnscaledDeltaTime = value.UnscaledDeltaTime;
            FixedStepsThisFrame = value.FixedStepsThisFrame;
            FrameCount = value.FrameCount;
            _timeScale = value.TimeScale;
            _fixedDeltaTime = value.FixedDeltaTime;
            MaxDeltaTime = value.MaxDeltaTime;
            TargetFrameRate = value.TargetFrameRate;
        }
    }

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> seconds; a paused frame advances real time only.</summary>
    public void Advance(float realDelta, bool paused = false)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        var delta = MathF.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = delta;
        DeltaTime = paused ? 0f : delta * _timeScale;
        _unscaledTime += delta;
        _time += DeltaTime;
        FrameCount++;
        if (paused)
        {
            FixedStepsThisFrame = 0;
            return;
        }

        _fixedAccumulator += DeltaTime;
        var steps = (int)Math.Floor(_fixedAccumulator / _fixedDeltaTime + 1e-9);
        FixedStepsThisFrame = steps;
        _fixedAccumulator = Math.Max(0.0, _fixedAccumulator - steps * (double)_fixedDeltaTime);
        _fixedTime += steps * (double)_fixedDeltaTime;
    }
}
