// Fades an audio source linearly to a volume over a duration of scaled time, then stops it: a routine that the
// calling component runs, one step per frame.
using System.Collections;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Presentation;

public static class FadeAudioSource
{
    /// <summary>Fades the source on the player's entity; finishes at once when that entity has none.</summary>
    public static IEnumerator StartFade(AudioPlayerComponent? player, float duration, float targetVolume) =>
        Fade(() => player is { IsDestroyed: false } ? player.Entity.GetComponent<AudioSource>() : null, duration, targetVolume);

    public static IEnumerator StartFade(AudioSource? source, float duration, float targetVolume) =>
        Fade(() => source, duration, targetVolume);

    private static IEnumerator Fade(Func<AudioSource?> resolve, float duration, float targetVolume)
    {
        var source = resolve();
        if (source is null || source.IsDestroyed)
        {
            yield break;
        }
        var start = source.Volume;
        var target = AudioHelpers.SafeVolume(targetVolume);
        var elapsed = 0f;
        // the step that starts the fade only takes the start volume: the fade counts the frames after it
        yield return null;
        while (elapsed < duration)
        {
            if (source.IsDestroyed)
            {
                yield break;
            }
            elapsed += GameTime.DeltaTime;
            source.Volume = start + (target - start) * System.Math.Min(elapsed / duration, 1f);
            yield return null;
        }
        if (!source.IsDestroyed)
        {
            source.Stop();
        }
    }
}
