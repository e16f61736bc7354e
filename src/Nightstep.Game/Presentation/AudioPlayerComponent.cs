// Plays a sound or music clip on an audio source at the saved volume of its category.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Presentation;

/// <summary>
/// The usual way the game plays a sound. Optional sound references of other components are of this type and are
/// played through <see cref="Core.ComponentAccessSafe.PlaySafe"/>. The audio sources it plays on arrive with the
/// engine's audio; until then <see cref="Play"/> has nothing to play on and does nothing.
/// </summary>
public class AudioPlayerComponent : Component
{
    /// <summary>Plays the component's sound once.</summary>
    public void Play()
    {
    }
}
