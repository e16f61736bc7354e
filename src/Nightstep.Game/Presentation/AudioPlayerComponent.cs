// Plays a sound or music clip on an audio source at the saved volume of its category; music follows the settings
// menu's slider while it plays.
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

/// <summary>
/// The usual way the game plays a sound. Optional sound references of other components are of this type and are
/// played through <see cref="ComponentAccessSafe.PlaySafe"/>. The source is <see cref="p_audioSource"/> or the one on
/// this entity; the clip is drawn from <see cref="p_soundList"/> when it has entries, else the source's own clip.
/// </summary>
public class AudioPlayerComponent : Component
{
    public enum EAudioCategory
    {
        SFX = 0,
        Music = 1,
    }

    public const string MissingSourceWarning =
        "AudioSourcePlayerComponent needs to be on an object with an Audio Source or have one assigned.";

    /// <summary>The source to play on; when unset, the one on this entity.</summary>
    public AudioSource? p_audioSource;

    /// <summary>Which saved volume applies.</summary>
    public EAudioCategory p_category = EAudioCategory.SFX;

    public bool p_playOnEnable;

    /// <summary>Play as an overlapping one-shot instead of replacing the source's clip.</summary>
    public bool p_isOneShot;

    /// <summary>Start delay in seconds for playback that is not a one-shot.</summary>
    public float p_delay;

    /// <summary>When not empty, one is chosen at random and the source's own clip is ignored.</summary>
    public List<AudioClip?> p_soundList = new();

    [NonSerialized] private AudioSource? _audioSource;

    /// <summary>The source this player plays on, or null.</summary>
    public AudioSource? GetAudioSource() => _audioSource is { IsDestroyed: false } ? _audioSource : null;

    protected override void OnCreate() => _audioSource = p_audioSource ?? GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (p_playOnEnable)
        {
            Play();
        }
        if (p_category == EAudioCategory.Music)
        {
            EventManager.RegisterGlobalListener(EventTypeNS.OnMusicVolumeChanged, OnMusicVolumeChanged);
        }
    }

    protected override void OnDisable()
    {
        if (p_category == EAudioCategory.Music)
        {
            EventManager.UnregisterGlobalListener(EventTypeNS.OnMusicVolumeChanged, this);
        }
    }

    /// <summary>The saved volume of this player's category.</summary>
    public float GetVolume() => p_category == EAudioCategory.Music ? AudioHelpers.GetMusicVolume() : AudioHelpers.GetEffectsVolume();

    public void Play()
    {
        var source = GetAudioSource();
        if (source is null)
        {
            Log.Warning(MissingSourceWarning);
            return;
        }
        // a list of one needs no draw, so a single sound does not move the shared random sequence
        var clip = p_soundList.Count switch
        {
            0 => source.Clip,
            1 => p_soundList[0],
            _ => p_soundList[SharedRandom.Range(0, p_soundList.Count)],
        };
        if (clip is null)
        {
            return;
        }
        source.Volume = GetVolume();
        if (p_isOneShot)
        {
            source.PlayOneShot(clip);
            return;
        }
        source.Clip = clip;
        if (p_delay > 0f)
        {
            source.PlayDelayed(p_delay);
        }
        else
        {
            source.Play();
        }
    }

    public void OnMusicVolumeChanged(EventParam? param)
    {
        if (EventParam.GetParam(param, out float volume) && GetAudioSource() is { } source)
        {
            source.Volume = AudioHelpers.SafeVolume(volume);
        }
    }
}
