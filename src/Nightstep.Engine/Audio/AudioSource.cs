// A component that plays clips: its own clip (once, looping, or after a delay) and overlapping one-shots.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Audio;

/// <summary>
/// Plays <see cref="Clip"/> with <see cref="Play"/> or <see cref="PlayDelayed"/> (replacing what the clip was
/// playing), and any clip on top with <see cref="PlayOneShot"/>. Volume and pitch changes apply at once to what
/// is playing. <see cref="IsPlaying"/> is true while the clip plays or waits for its delayed start, and while a
/// one-shot plays. Disabling the component or its entity stops everything. Times are real (unscaled) seconds.
/// </summary>
public class AudioSource : Component
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    public AudioClip? Clip;

    /// <summary>Repeat <see cref="Clip"/> (over its loop region) until stopped; one-shots never loop.</summary>
    public bool Loop;

    /// <summary>Play <see cref="Clip"/> whenever the component becomes enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>
    /// Keeps playing while the world is paused, at <see cref="AudioSystem.PausedVolume"/> times its volume (music, and
    /// the pause menu's own sounds); every other source holds its place and goes on where it stopped on resume.
    /// </summary>
    public bool PlaysWhilePaused;

    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>0 to 1; other values are clamped, a non-finite one mutes.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate, <see cref="MinPitch"/> to <see cref="MaxPitch"/>; a non-finite value resets it to 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    public bool IsPlaying => World.TryGetSystem<AudioSystem>()?.IsPlaying(this) ?? false;

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays <see cref="Clip"/> from its start after <paramref name="seconds"/> of real time (at once for 0 or less).</summary>
    public void PlayDelayed(float seconds)
    {
        if (Clip is not { } clip || !CanPlay())
        {
            return;
        }
        var audio = World.GetSystem<AudioSystem>();
        audio.Stop(this, includeOneShots: false);
        audio.Start(this, clip, seconds, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay())
        {
            return;
        }
        World.GetSystem<AudioSystem>().Start(this, clip, 0f, oneShot: true, volumeScale);
    }

    /// <summary>Stops the clip (also a pending delayed start) and every one-shot.</summary>
    public void Stop() => World.TryGetSystem<AudioSystem>()?.Stop(this, includeOneShots: true);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        if (!Entity.IsTemplate)
        {
            Log.Warning($"AudioSource on '{Name}' cannot play while it or its entity is inactive.");
        }
        return false;
    }
}
