/*
 * Checks the volume fade routine on its own and as part of a scene change. The routine tests start
 * it on a playing source and step the world by a fixed amount, so the volume after each frame can
 * be calculated beforehand. The scene tests register small scenes, announce the unloading with a
 * global event and then load the next scene, which is the order the fade depends on: the
 * announcement lets playing music outlive its scene until the fade is over.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Tests.Presentation;

public sealed class MusicFadeTests : IDisposable
{
    // an eighth of a second sums exactly, so the frame in which a duration is reached is known
    private const float Step = 0.125f;
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it exists because a routine needs a component to run on.
    /// </summary>
    private sealed class FadeRunner : Component
    {
    }

    private static AudioSource PlayingSource(float volume)
    {
        var source = new Entity("Music").AddComponent<AudioSource>();
        source.Clip = GameSounds.MissionMusic;
        source.Loop = true;
        source.Volume = volume;
        source.Play();
        return source;
    }

    [Fact]
    public void StartFade_OverThreeQuartersOfASecond_ReachesTheTargetInThatFrameAndStopsTheSourceOneFrameLater()
    {
        var source = PlayingSource(0.9f);
        var runner = source.Entity.AddComponent<FadeRunner>();
        runner.StartRoutine(FadeAudioSource.StartFade(source, 0.75f, 0f));
        var volumes = new List<float>();
        // Six steps of 0.125 s make up the 0.75 s, and each lowers the volume by 0.9 / 6 = 0.15.
        for (var i = 0; i < 6; i++)
        {
            _world.RunFrame(Step);
            volumes.Add(source.Volume);
            Assert.True(source.IsPlaying, $"stopped after {i + 1} frames");
        }
        Assert.Equal([0.75f, 0.6f, 0.45f, 0.3f, 0.15f, 0f], volumes.Select(v => MathF.Round(v, 4)));

        // The routine sets the final volume in one frame and stops the source in the next, so the
        // seventh frame is the first one without playback.
        _world.RunFrame(Step);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StartFade_UpToALouderVolume_RisesAndStillStopsTheSource()
    {
        var source = PlayingSource(0.2f);
        var runner = source.Entity.AddComponent<FadeRunner>();
        runner.StartRoutine(FadeAudioSource.StartFade(source, 0.25f, 0.6f));
        _world.RunFrame(Step);
        // Halfway through the 0.25 s: 0.2 + (0.6 - 0.2) × 0.5 = 0.4.
        Assert.Equal(0.4f, source.Volume, 4);
        _world.RunFrame(Step);
        Assert.Equal(0.6f, source.Volume, 4);
        _world.RunFrame(Step);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StartFade_WithTheTimeScaleAtZero_DoesNotAdvance()
    {
        var source = PlayingSource(1f);
        var runner = source.Entity.AddComponent<FadeRunner>();
        runner.StartRoutine(FadeAudioSource.StartFade(source, 0.5f, 0f));
        GameTime.TimeScale = 0f;
        // Thirty steps come to 3.75 s, far more than the 0.5 s fade, so any progress made on
        // unscaled time would show.
        _world.RunFrames(30, Step);
        Assert.Equal(1f, source.Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void StartFade_OnAPlayerWhoseEntityHasNoSource_FinishesQuietly()
    {
        // The entity gets a player component but no AudioSource; the routine has to end in its
        // first frame and log no warning.
        var player = new Entity("No source").AddComponent<AudioPlayerComponent>();
        var routine = player.StartRoutine(FadeAudioSource.StartFade(player, 0.5f, 0f));
        _world.RunFrame(Step);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain(Engine.Diagnostics.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void SceneChange_AnnouncedAndThenLoaded_FadesTheOldMusicOnceAcrossItAndDestroysItAfterTheFade()
    {
        var starts = 0;
        SceneManager.Register("Old", () => SceneMusic.Create(GameSounds.MissionMusic));
        SceneManager.Register("New", () => starts++);
        SceneManager.LoadScene("Old");
        _world.RunFrame(Step);
        var music = World.Entities.Single(e => e.Name == "Music");
        var source = music.GetComponent<AudioSource>()!;
        var fade = music.GetComponent<MusicFadeOutOnSceneEnd>()!;
        Assert.True(source.IsPlaying);

        // Must come before the load: the fade it starts is what keeps the music's entity alive
        // when the old scene goes.
        EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene);
        SceneManager.LoadScene("New");
        EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene); // a second announcement starts nothing more

        Assert.True(fade.HasFadeOutStarted());
        Assert.Equal(1, starts);
        Assert.False(music.IsDestroyed);
        // the fade takes 0.75 s; the entity goes 0.85 s after the fade began
        for (var t = Step; t < 0.85f - 1e-4f; t += Step)
        {
            _world.RunFrame(Step);
            Assert.False(music.IsDestroyed, $"gone after {t} s");
        }
        Assert.True(source.Volume < 1e-4f);
        // The seventh frame brings the time to 0.875 s, beyond the 0.85 s at which the entity is
        // destroyed.
        _world.RunFrame(Step);
        Assert.True(music.IsDestroyed);
    }

    [Fact]
    public void SceneChange_WhileTheMusicIsNotPlaying_StartsNoFade()
    {
        // The music is stopped while the scene is being built, so the announcement finds a source
        // that is present but silent.
        SceneManager.Register("Quiet", () => SceneMusic.Create(GameSounds.MissionMusic).GetAudioSource()!.Stop());
        SceneManager.Register("Next", static () => { });
        SceneManager.LoadScene("Quiet");
        var fade = World.Entities.Single(e => e.Name == "Music").GetComponent<MusicFadeOutOnSceneEnd>()!;

        EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene);
        SceneManager.LoadScene("Next");

        Assert.False(fade.HasFadeOutStarted());
        // With no fade to wait for, the music goes with its scene during the load itself, before
        // any frame is run.
        Assert.True(fade.IsDestroyed);
    }
}
