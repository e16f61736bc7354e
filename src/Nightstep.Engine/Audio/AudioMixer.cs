// Mixes voices into a mono float buffer at the clips' sample rate, for a backend that streams to a device.
// Each voice keeps its own read position, so the device's pace (not the frame rate) decides what is heard.
// Allocates nothing.
namespace Nightstep.Engine.Audio;

public sealed class AudioMixer
{
    // Above this level the mix bends smoothly towards full scale instead of clipping hard.
    private const float SoftClipKnee = 0.8f;

    /// <summary>Overall gain applied before the soft clip.</summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>
    /// Overwrites <paramref name="output"/> with the sum of <paramref name="voices"/> (each from where it last
    /// stopped), ramping volume changes across the buffer, then soft-clips the result into [-1, 1].
    /// </summary>
    public void Mix(Span<float> output, IReadOnlyList<AudioVoice> voices)
    {
        output.Clear();
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Clip is { SampleCount: > 0 } && !v.MixFinished && !v.IsPending)
            {
                MixVoice(output, v);
            }
        }
        var gain = float.IsFinite(MasterGain) ? Math.Max(0f, MasterGain) : 0f;
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = SoftClip(output[i] * gain);
        }
    }

    private static void MixVoice(Span<float> output, AudioVoice v)
    {
        var data = v.Clip.Data;
        var count = data.Length;
        var loopStart = v.Clip.LoopStart;
        var loopEnd = v.Clip.LoopEnd;
        var loopLength = loopEnd - loopStart;
        var step = (double)Math.Clamp(v.Pitch, AudioSource.MinPitch, AudioSource.MaxPitch);
        var target = Math.Clamp(v.Volume, 0f, 1f);
        var volume = v.MixStarted ? v.MixVolume : target;
        var volumeStep = (target - volume) / output.Length;
        var cursor = v.MixCursor;
        v.MixStarted = true;
        for (var i = 0; i < output.Length; i++)
        {
            if (v.Loop)
            {
                while (cursor >= loopEnd)
                {
                    cursor -= loopLength;
                }
            }
            else if (cursor >= count)
            {
                v.MixFinished = true;
                break;
            }
            var index = (int)cursor;
            var frac = (float)(cursor - index);
            var next = index + 1;
            float b;
            if (v.Loop && next >= loopEnd)
            {
                b = data[loopStart];
            }
            else
            {
                b = next < count ? data[next] : 0f;
            }
            var a = data[index];
            output[i] += (a + (b - a) * frac) * volume;
            volume += volumeStep;
            cursor += step;
        }
        v.MixCursor = cursor;
        v.MixVolume = target;
    }

    private static float SoftClip(float x)
    {
        var magnitude = MathF.Abs(x);
        if (magnitude <= SoftClipKnee)
        {
            return x;
        }
        const float Headroom = 1f - SoftClipKnee;
        var bent = SoftClipKnee + Headroom * MathF.Tanh((magnitude - SoftClipKnee) / Headroom);
        return MathF.CopySign(bent, x);
    }
}
