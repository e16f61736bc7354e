// One sound being played by an audio source: the source's main clip, or a one-shot. Owned and pooled by
// the AudioSystem; backends read it and must not keep it past the frame it was handed over in.
namespace Nightstep.Engine.Audio;

public sealed class AudioVoice
{
    internal AudioVoice()
    {
    }

    /// <summary>Changes whenever the pooled voice is reused for another sound.</summary>
    public long Id { get; internal set; }

    public AudioSource? Source { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>Effective volume 0..1: the source's volume times the one-shot's scale.</summary>
    public float Volume { get; internal set; }

    /// <summary>Playback rate (1 = as recorded).</summary>
    public float Pitch { get; internal set; } = 1f;

    public bool Loop { get; internal set; }

    public bool IsOneShot { get; internal set; }

    /// <summary>Waiting for its delayed start.</summary>
    public bool IsPending { get; internal set; }

    /// <summary>Seconds of the clip played so far by the engine's clock (keeps growing on a loop).</summary>
    public float Position { get; internal set; }

    /// <summary>Its time is up by the engine's clock; it is handed over only until the mixer has finished it.</summary>
    public bool EngineEnded { get; internal set; }

    internal float VolumeScale;
    internal double StartAt;

    // The mixer's own state: where it reads in the clip (in samples) and the volume it last used.
    internal double MixCursor;
    internal float MixVolume;
    internal bool MixStarted;
    internal bool MixFinished;

    internal void ResetMixState()
    {
        MixCursor = 0d;
        MixVolume = 0f;
        MixStarted = false;
        MixFinished = false;
    }
}
