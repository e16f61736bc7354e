namespace Nightstep.Engine.Audio;

/// <summary>The synthesiser's sound sources.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    /// <summary>White noise; shape it with the tone's filter.</summary>
    Noise,
}
