namespace Nightstep.Engine.Timing;

/// <summary>
/// Everything the clock carries from one frame to the next, to save and restore: a replay puts it back so that timers
/// reading the running sums see the very same values as the recorded run did.
/// </summary>
public readonly record struct ClockState(
    double Time,
    double UnscaledTime,
    double FixedTime,
    double FixedAccumulator,
    float DeltaTime,
    float UnscaledDeltaTime,
    int FixedStepsThisFrame,
    int FrameCount,
    float TimeScale,
    float FixedDeltaTime,
    float MaxDeltaTime,
    int TargetFrameRate)
{
    /// <summary>Null when every value is one a running clock can hold, else what is wrong (a damaged file).</summary>
    public string? Problem()
    {
        if (!(double.IsFinite(Time) && double.IsFinite(UnscaledTime) && double.IsFinite(FixedTime) && double.IsFinite(FixedAccumulator)) ||
            Time < 0 || UnscaledTime < 0 || FixedTime < 0 || FixedAccumulator < 0)
        {
            return "a running time is negative or not a number";
        }
        if (!(float.IsFinite(DeltaTime) && float.IsFinite(UnscaledDeltaTime)) || DeltaTime < 0f || UnscaledDeltaTime < 0f)
        {
            return "a frame time is negative or not a number";
        }
        if (FrameCount < 0 || FixedStepsThisFrame < 0)
        {
            return "a frame count is negative";
        }
        if (!float.IsFinite(TimeScale) || TimeScale < 0f)
        {
            return "the time scale is negative or not a number";
        }
        if (!float.IsFinite(FixedDeltaTime) || FixedDeltaTime < GameTime.MinFixedDeltaTime)
        {
            return "the fixed step is too short";
        }
        if (!float.IsFinite(MaxDeltaTime) || MaxDeltaTime <= 0f)
        {
            return "the longest frame is not positive";
        }
        return null;
    }
}
