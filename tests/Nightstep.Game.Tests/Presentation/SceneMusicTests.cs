/*
 * Loads the game's real scenes and follows their audio sources through start, win and scene
 * change. The constructor registers the scenes first, because the tests load them by name. Sources
 * are found through named entities or through the mission's GameModeComponent, then checked for
 * clip, volume and playing state as frames run. Fades need time to pass, so each test runs enough
 * frames to cover them.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>The game's own scenes and their music, headless.</summary>
public sealed class SceneMusicTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public SceneMusicTests() => GameScenes.RegisterAll();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A missing player or source throws here and so fails the test.
    /// </summary>
    private static AudioSource SourceOf(AudioPlayerComponent? player) => player!.GetAudioSource()!;

    [Fact]
    public void MainMenu_PlaysItsOwnMusicAsMusic()
    {
        SceneManager.LoadScene(MainMenuScene.Name);
        _world.RunFrame();

        var music = World.Entities.Single(e => e.Name == "Menu music").GetComponent<AudioPlayerComponent>()!;
        Assert.Equal(AudioPlayerComponent.EAudioCategory.Music, music.p_category);
        Assert.Same(GameSounds.MenuMusic, SourceOf(music).Clip);
        Assert.True(SourceOf(music).IsPlaying);
        Assert.True(SourceOf(music).Loop);
    }

    [Fact]
    public void Mission_PlaysItsGameplayMusicAndOnAWinFadesItOutUnderTheVictoryMusic()
    {
        // Set before the load, so that the generated level is built for this mission.
        MissionSelector.GetInstance()._nextMissionIndex = 3;
        SceneManager.LoadScene(GeneratedLevelScene.Name);
        _world.RunFrame();
        // Single also proves that the scene has exactly one game mode.
        var mode = World.Entities.Select(e => e.GetComponent<GameModeComponent>()).OfType<GameModeComponent>().Single();
        var gameplay = SourceOf(mode.p_gameplayMusic);
        Assert.True(gameplay.IsPlaying);
        Assert.False(SourceOf(mode.p_victoryMusic).IsPlaying);
        Assert.False(SourceOf(mode.p_failureMusic).IsPlaying);

        mode.SwitchToVictoryMusic();
        // 6 * 0.05 = 0.3 s, twice the fade.
        _world.RunFrames(6, 0.05f); // past the 0.15 s fade

        Assert.False(gameplay.IsPlaying);
        Assert.True(SourceOf(mode.p_victoryMusic).IsPlaying);
        Assert.Same(SoundBank.SuccessJingle, SourceOf(mode.p_victoryMusic).Clip);
        Assert.False(SourceOf(mode.p_failureMusic).IsPlaying);
    }

    [Fact]
    public void StartingAMission_FromTheMenu_FadesTheMenuMusicOutAcrossTheLoadWhileTheMissionMusicStarts()
    {
        SceneManager.LoadScene(MainMenuScene.Name);
        _world.RunFrame();
        // Held by reference, so the same entity can still be checked after its scene is gone.
        var menu = World.Entities.Single(e => e.Name == "Menu music");
        var menuSource = menu.GetComponent<AudioSource>()!;

        MissionSelector.GetInstance().StartNextMission();
        var frames = 0;
        // Loading spans several frames, so this polls for up to 120 frames of 0.02 s, 2.4 s in
        // all. On success the left side stops the loop before frames is raised; on a timeout
        // frames ends at 121, which the assertion below catches.
        while (!World.Entities.Any(e => e.Name == "Gameplay music" && !e.IsDestroyed) && frames++ < 120)
        {
            _world.RunFrame(0.02f);
        }

        Assert.True(frames < 120, "the mission never loaded");
        Assert.False(menu.IsDestroyed); // it outlives the menu scene while it fades
        Assert.True(menuSource.IsPlaying);
        // Below full volume but still playing: the fade is under way.
        Assert.True(menuSource.Volume < 1f);
        var gameplay = World.Entities.Single(e => e.Name == "Gameplay music").GetComponent<AudioSource>()!;
        Assert.True(gameplay.IsPlaying);

        _world.RunFrames(50, 0.02f); // a second: past the fade and its margin
        Assert.True(menu.IsDestroyed);
        Assert.True(gameplay.IsPlaying);
    }
}
