// A sound held in memory: mono float samples at 44100 Hz, made in code (see Synth; the game's own sounds are in its SoundBank).
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Audio;

/// <summary>
/// Mono samples in [-1, 1] at <see cref="SampleRate"/>. A looping source plays the whole clip once, then repeats
/// the loop region [<see cref="LoopStart"/>, <see cref="LoopEnd"/>) (the whole clip unless loop points were given).
/// Clips are immutable and shared between copies of an entity.
/// </summary>
public sealed class AudioClip : EngineResource
{
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>Takes ownership of <paramref name="samples"/>; non-finite values become 0 and the rest are clamped to [-1, 1].</summary>
    /// <param name="loopStart">First sample of the loop region.</param>
    /// <param name="loopEnd">One past the last sample of the loop region; negative for the end of the clip.</param>
    public AudioClip(string name, float[] samples, int loopStart = 0, int loopEnd = -1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _samples = samples;
        for (var i = 0; i < _samples.Length; i++)
        {
            var s = _samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        var end = loopEnd < 0 || loopEnd > _samples.Length ? _samples.Length : loopEnd;
        var start = Math.Clamp(loopStart, 0, Math.Max(0, end - 1));
        if (end - start < 1)
        {
            (start, end) = (0, _samples.Length);
        }
        LoopStart = start;
        LoopEnd = end;
    }

    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public int LoopStart { get; }

    public int LoopEnd { get; }

    /// <summary>True when the loop region is not the whole clip (an intro, or a tail, plays outside it).</summary>
    public bool HasLoopPoints => LoopStart > 0 || LoopEnd < _samples.Length;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
