// A small synthesiser that renders tones into float buffers at 44100 Hz: band-limited oscillators, noise,
// ADSR envelopes, pitch and filter sweeps, and additive mixing (optionally wrapping round the buffer's end,
// so that a rendered loop joins seamlessly). Noise uses its own seeded generator: sounds come out the same
// every run and never draw from the game's shared random stream.
namespace Nightstep.Engine.Audio;

public static class Synth
{
    private const int FilterUpdateInterval = 16;

    /// <summary>Samples needed for <paramref name="seconds"/> (rounded up).</summary>
    public static int SamplesFor(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Ceiling(seconds * AudioClip.SampleRate) : 0;

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

    /// <summary>
    /// One period of <paramref name="wave"/> at <paramref name="phase"/> in [0, 1). Square and saw are band-limited
    /// (poly-BLEP) using the phase step per sample <paramref name="step"/>. Noise is not periodic: use a tone.
    /// </summary>
    public static float Oscillator(Waveform wave, float phase, float step, float duty = 0.5f)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Square:
            {
                var d = Math.Clamp(duty, 0.05f, 0.95f);
                var v = phase < d ? 1f : -1f;
                v += PolyBlep(phase, step);
                var shifted = phase + 1f - d;
                v -= PolyBlep(shifted - MathF.Floor(shifted), step);
                return v;
            }
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, step);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            default:
                return 0f;
        }
    }

    /// <summary>Renders <paramref name="tone"/> into a new buffer exactly as long as its hold plus release.</summary>
    public static float[] Render(in Tone tone)
    {
        var buffer = new float[SamplesFor(tone.TotalSeconds)];
        AddTone(buffer, 0, tone);
        return buffer;
    }

    /// <summary>
    /// Adds <paramref name="tone"/> into <paramref name="dest"/> from sample <paramref name="offset"/>, scaled by
    /// <paramref name="gain"/>. With <paramref name="wrap"/> whatever runs past the end continues at the start
    /// (for loops); otherwise it is cut.
    /// </summary>
    public static void AddTone(float[] dest, int offset, in Tone tone, float gain = 1f, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var n = SamplesFor(tone.TotalSeconds);
        if (n == 0 || dest.Length == 0)
        {
            return;
        }
        var total = tone.TotalSeconds;
        var held = MathF.Max(0f, tone.Seconds);
        var startHz = MathF.Max(tone.StartHz, 0f);
        var pitchLogRatio = startHz > 0f && tone.EndHz > 0f ? MathF.Log(tone.EndHz / startHz) : 0f;
        var filterStart = MathF.Max(tone.FilterStartHz, 1f);
        var filterLogRatio = MathF.Log(MathF.Max(tone.FilterEndHz, 1f) / filterStart);
        var biquad = new Biquad();
        var onePole = tone.Filter == FilterKind.OnePoleHighPass ? OnePoleFilter.HighPass(filterStart) : OnePoleFilter.LowPass(filterStart);
        var noise = new NoiseSource(tone.NoiseSeed);
        var invRate = 1f / AudioClip.SampleRate;
        var phase = 0f;
        var amplitude = tone.Gain * gain;
        for (var i = 0; i < n; i++)
        {
            var t = i * invRate;
            var progress = total > 0f ? t / total : 0f;
            float sample;
            if (tone.Wave == Waveform.Noise)
            {
                sample = noise.Next();
            }
            else
            {
                var hz = startHz * MathF.Exp(pitchLogRatio * progress);
                if (tone.VibratoDepth != 0f && tone.VibratoHz > 0f)
                {
                    hz *= MathF.Pow(2f, tone.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * tone.VibratoHz * t));
                }
                var step = Math.Min(hz * invRate, 0.5f);
                sample = Oscillator(tone.Wave, phase, step, tone.Duty);
                phase += step;
                phase -= MathF.Floor(phase);
            }
            if (tone.Filter != FilterKind.None)
            {
                if (i % FilterUpdateInterval == 0)
                {
                    var cutoff = filterStart * MathF.Exp(filterLogRatio * progress);
                    if (tone.Filter is FilterKind.OnePoleLowPass or FilterKind.OnePoleHighPass)
                    {
                        onePole.SetCutoff(cutoff);
                    }
                    else
                    {
                        biquad.SetCoefficients(tone.Filter, cutoff, tone.FilterQ);
                    }
                }
                sample = tone.Filter is FilterKind.OnePoleLowPass or FilterKind.OnePoleHighPass ? onePole.Process(sample) : biquad.Process(sample);
            }
            if (!AddAt(dest, offset + i, sample * amplitude * tone.Envelope.Level(t, held), wrap))
            {
                break;
            }
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="dest"/> at <paramref name="offset"/>; see <see cref="AddTone"/> for <paramref name="wrap"/>.</summary>
    public static void Mix(float[] dest, ReadOnlySpan<float> source, int offset, float gain = 1f, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (dest.Length == 0)
        {
            return;
        }
        for (var i = 0; i < source.Length; i++)
        {
            if (!AddAt(dest, offset + i, source[i] * gain, wrap))
            {
                break;
            }
        }
    }

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/> (nothing before the start). Past the end it
    /// wraps round when <paramref name="wrap"/> is set; otherwise nothing is added and the result is false.</summary>
    private static bool AddAt(float[] dest, int index, float value, bool wrap)
    {
        if (index >= dest.Length)
        {
            if (!wrap)
            {
                return false;
            }
            index %= dest.Length;
        }
        if (index >= 0)
        {
            dest[index] += value;
        }
        return true;
    }

    /// <summary>Scales <paramref name="samples"/> so that the loudest one reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        var max = Peak(samples);
        if (max <= 0f)
        {
            return;
        }
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
        }
    }

    /// <summary>The largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        return max;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>xorshift32 white noise in [-1, 1].</summary>
    private struct NoiseSource(uint seed)
    {
        private uint _state = seed == 0u ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777215f) - 1f;
        }
    }
}
