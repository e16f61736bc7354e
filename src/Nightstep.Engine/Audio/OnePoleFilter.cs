// The simplest smoothing filter: a one-pole low-pass, and the high-pass that is its complement.
namespace Nightstep.Engine.Audio;

/// <summary>
/// Carries a running average from sample to sample, so one signal must pass in order through the
/// same copy of the struct.
/// </summary>
public struct OnePoleFilter
{
    private float _a;
    private float _state;
    private bool _highPass;

    public static OnePoleFilter LowPass(float cutoffHz) => Create(cutoffHz, false);

    public static OnePoleFilter HighPass(float cutoffHz) => Create(cutoffHz, true);

    private static OnePoleFilter Create(float cutoffHz, bool highPass)
    {
        var f = new OnePoleFilter { _highPass = highPass };
        f.SetCutoff(cutoffHz);
        return f;
    }

    /// <summary>Retunes the filter and keeps its state.</summary>
    public void SetCutoff(float cutoffHz)
    {
        var fc = Math.Clamp(cutoffHz, 1f, AudioClip.SampleRate * 0.45f);
        // At 44100 Hz a 1000 Hz cutoff gives about 0.867, so each sample moves the state about 13%
        // towards the input.
        _a = MathF.Exp(-2f * MathF.PI * fc / AudioClip.SampleRate);
    }

    public float Process(float x)
    {
        _state = (1f - _a) * x + _a * _state;
        // Subtracting the average leaves the fast changes, so a constant input fades to zero.
        return _highPass ? x - _state : _state;
    }

    /// <summary>
    /// Filters in place, continuing from the previous block's state.
    /// </summary>
    public void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Process(samples[i]);
        }
    }
}
