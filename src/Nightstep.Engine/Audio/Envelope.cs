namespace Nightstep.Engine.Audio;

/// <summary>
/// An ADSR amplitude envelope: rise to 1 over <see cref="Attack"/>, fall to <see cref="Sustain"/> over
/// <see cref="Decay"/>, hold while the note is held, then fall to 0 over <see cref="Release"/>. Times in seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A click-free percussive shape: a 2 ms attack, then a decay to silence.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }
        if (t < held)
        {
            return Held(t);
        }
        var fromLevel = Held(held);
        var release = MathF.Max(Release, 1e-4f);
        var k = 1f - (t - held) / release;
        return k <= 0f ? 0f : fromLevel * k * k; // a squared fall sounds like a natural release
    }

    private float Held(float t)
    {
        var attack = MathF.Max(Attack, 0f);
        if (t < attack)
        {
            return t / attack;
        }
        t -= attack;
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        if (Decay > 0f && t < Decay)
        {
            return 1f - (1f - sustain) * (t / Decay);
        }
        return sustain;
    }
}
