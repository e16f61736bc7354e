// Null-safe calls on optional component references set by designers.
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Core;

public static class ComponentAccessSafe
{
    /// <summary>Plays the sound when the reference is set and its component still exists; otherwise does nothing.</summary>
    public static void PlaySafe(AudioPlayerComponent? audioComp)
    {
        if (audioComp is { IsDestroyed: false })
        {
            audioComp.Play();
        }
    }
}
