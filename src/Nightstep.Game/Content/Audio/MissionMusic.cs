// A mission's music: the gameplay loop, playing from the start, and the victory and failure jingles the game mode
// switches to at the end (fading the gameplay music out); each fades out across the change to the next scene.
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Audio;

public static class MissionMusic
{
    /// <summary>Builds the three music players into the current scene and hands them to <paramref name="mode"/>.</summary>
    public static void Build(GameModeComponent mode)
    {
        mode.p_gameplayMusic = SceneMusic.Create(GameSounds.MissionMusic, "Gameplay music");
        mode.p_victoryMusic = SceneMusic.Create(SoundBank.SuccessJingle, "Victory music", loop: false, playAtOnce: false);
        mode.p_failureMusic = SceneMusic.Create(SoundBank.FailureJingle, "Failure music", loop: false, playAtOnce: false);
    }
}
