namespace Nightstep.Engine.Audio;

/// <summary>
/// One synthesised layer: a waveform whose pitch sweeps exponentially from <see cref="StartHz"/> to
/// <see cref="EndHz"/> over the whole tone, held for <see cref="Seconds"/> and shaped by <see cref="Envelope"/>
/// (its release follows the hold), optionally filtered with a cutoff that sweeps the same way.
/// </summary>
public readonly record struct Tone(Waveform Wave, float StartHz, float EndHz, float Seconds, Envelope Envelope, float Gain = 0.5f)
{
    public FilterKind Filter { get; init; } = FilterKind.None;

    public float FilterStartHz { get; init; } = 1000f;

    public float FilterEndHz { get; init; } = 1000f;

    /// <summary>Resonance of the biquad filters (0.707 is flat).</summary>
    public float FilterQ { get; init; } = 0.7071f;

    /// <summary>Pulse width of the square wave, 0.05 to 0.95.</summary>
    public float Duty { get; init; } = 0.5f;

    public float VibratoHz { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Seed of the noise waveform; equal seeds give equal noise.</summary>
    public uint NoiseSeed { get; init; } = 1u;

    /// <summary>Hold plus release.</summary>
    public float TotalSeconds => MathF.Max(0f, Seconds) + MathF.Max(0f, Envelope.Release);

    /// <summary>The same tone at another pitch (the sweep keeps its ratio).</summary>
    public Tone AtPitch(float hz) => this with { StartHz = hz, EndHz = StartHz > 0f ? hz * EndHz / StartHz : hz };
}
