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
        MissionSelector.GetInstance()._nextMissionIndex = 3;
        SceneManager.LoadScene(GeneratedLevelScene.Name);
        _world.RunFrame();
        var mode = World.Entities.Select(e => e.GetComponent<GameModeComponent>()).OfType<GameModeComponent>().Single();
        var gameplay = SourceOf(mode.p_gameplayMusic);
        Assert.True(gameplay.IsPlaying);
        Assert.False(SourceOf(mode.p_victoryMusic).IsPlaying);
        Assert.False(SourceOf(mode.p_failureMusic).IsPlaying);

        mode.SwitchToVictoryMusic();
        _world.RunFrames(6, 0.05f); // past the 0.15 s fade

        Assert.False(gameplay.IsPlaying);
        Assert.True(SourceOf(mode.p_victoryMusic).IsPlaying);
        Assert.Same(SoundBank.SuccessJingle, SourceOf(mode.p_victoryMusic).Clip);
        Assert.False(SourceOf(mode.p_failureMusic).IsPlaying);
    }
}
