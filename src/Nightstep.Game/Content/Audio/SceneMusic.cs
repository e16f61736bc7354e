// A scene's music: a looping source played at the saved music volume when the scene starts, following the music
// slider, ducking while the game is paused, and fading out across the change to the next scene.
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Audio;

public static class SceneMusic
{
    /// <summary>Builds the music entity into the current scene; it starts at once unless <paramref name="playAtOnce"/> is off.</summary>
    public static AudioPlayerComponent Create(AudioClip clip, string name = "Music", bool loop = true, bool playAtOnce = true)
    {
        var entity = new Entity(name) { Layer = Engine.Physics.Layers.IgnoreQueries };
        entity.SetActive(false);
        var source = entity.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // a pause holds the game's sounds but only ducks the music
        source.PlaysWhilePaused = true;
        var player = entity.AddComponent<AudioPlayerComponent>();
        player.p_category = AudioPlayerComponent.EAudioCategory.Music;
        player.p_playOnEnable = playAtOnce;
        entity.AddComponent<MusicFadeOutOnSceneEnd>();
        entity.SetActive(true);
        return player;
    }
}
