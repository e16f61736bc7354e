// A second-order filter section (the usual audio cookbook low-pass, high-pass and band-pass).
namespace Nightstep.Engine.Audio;

public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    /// <summary>A filter of <paramref name="kind"/> (LowPass, HighPass or BandPass) at <paramref name="cutoffHz"/>.</summary>
    public static Biquad Create(FilterKind kind, float cutoffHz, float q = 0.7071f)
    {
        var f = new Biquad();
        f.SetCoefficients(kind, cutoffHz, q);
        return f;
    }

    /// <summary>Retunes the filter and keeps its state, so a cutoff can sweep without clicks.</summary>
    public void SetCoefficients(FilterKind kind, float cutoffHz, float q = 0.7071f)
    {
        var nyquist = AudioClip.SampleRate * 0.5f;
        var fc = Math.Clamp(cutoffHz, 10f, nyquist * 0.95f);
        var w0 = 2f * MathF.PI * fc / AudioClip.SampleRate;
        var cos = MathF.Cos(w0);
        var alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.HighPass:
                b0 = (1f + cos) * 0.5f;
                b1 = -(1f + cos);
                b2 = b0;
                break;
            case FilterKind.BandPass:
                b0 = alpha;
                b1 = 0f;
                b2 = -alpha;
                break;
            default:
                b0 = (1f - cos) * 0.5f;
                b1 = 1f - cos;
                b2 = b0;
                break;
        }
        var a0 = 1f + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Process(samples[i]);
        }
    }
}
