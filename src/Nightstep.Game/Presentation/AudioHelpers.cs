// The saved-volume rule for bare audio sources, and the saved volumes it reads.
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Presentation;

public static class AudioHelpers
{
    /// <summary>The saved music volume, 0 to 1 (full without save data).</summary>
    public static float GetMusicVolume() => SafeVolume(GameSaveManager.GetInstance()?.GetMusicVolume() ?? 1f);

    /// <summary>The saved effects volume, 0 to 1 (full without save data).</summary>
    public static float GetEffectsVolume() => SafeVolume(GameSaveManager.GetInstance()?.GetFxVolume() ?? 1f);

    /// <summary>A volume clamped to 0..1; a value that is not a number gives the default, full volume.</summary>
    public static float SafeVolume(float volume) => float.IsFinite(volume) ? System.Math.Clamp(volume, 0f, 1f) : 1f;

    public static void PlayMusic(Entity? entity, float delay) => PlayMusic(entity?.GetComponent<AudioSource>(), delay);

    /// <summary>Plays the source's own clip at the saved music volume, after <paramref name="delay"/> seconds when positive.</summary>
    public static void PlayMusic(AudioSource? source, float delay)
    {
        if (source is null || source.IsDestroyed)
        {
            return;
        }
        source.Volume = GetMusicVolume();
        if (delay > 0f)
        {
            source.PlayDelayed(delay);
        }
        else
        {
            source.Play();
        }
    }

    public static void PlaySound(Entity? entity, AudioClip? clip) => PlaySound(entity?.GetComponent<AudioSource>(), clip);

    /// <summary>Plays <paramref name="clip"/> (or the source's own clip) as a one-shot at the saved effects volume.</summary>
    public static void PlaySound(AudioSource? source, AudioClip? clip)
    {
        if (source is null || source.IsDestroyed)
        {
            return;
        }
        source.Volume = GetEffectsVolume();
        source.PlayOneShot(clip ?? source.Clip);
    }
}
