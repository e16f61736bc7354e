namespace Nightstep.Engine.Audio;

/// <summary>Filters a synthesised tone can pass through.</summary>
public enum FilterKind
{
    None,
    /// <summary>A gentle 6 dB/octave low-pass.</summary>
    OnePoleLowPass,
    /// <summary>A gentle 6 dB/octave high-pass.</summary>
    OnePoleHighPass,
    /// <summary>A resonant 12 dB/octave low-pass (biquad).</summary>
    LowPass,
    /// <summary>A resonant 12 dB/octave high-pass (biquad).</summary>
    HighPass,
    /// <summary>A band-pass around the cutoff (biquad), width set by Q.</summary>
    BandPass,
}
