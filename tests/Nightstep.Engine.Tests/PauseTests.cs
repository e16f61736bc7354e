/*
 * Checks what World.Paused holds back and what goes on: component hooks, engine systems, routines,
 * game time, delayed destruction and sound. Each test builds a small world, sets the flag and runs
 * frames through a shared driver, then reads the hook log, counters, clocks or audio voices.
 * Entities opt in as whole subtrees through World.RunWhilePaused, systems through an overridden
 * property and audio sources through a flag of their own. The world, hook log and audio backend
 * are static, so the constructor resets them before it creates the driver.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Fixtures;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests;

public class PauseTests
{
    private const float Frame = 1f / 60f;

    private readonly FrameDriver _driver;

    public PauseTests()
    {
        HookLog.NewWorld();
        AudioSystem.Backend = null;
        _driver = new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>
    /// Leaves RunsWhilePaused at its default, so it stands for an ordinary system that a pause
    /// holds.
    /// </summary>
    private sealed class CountingSystem : EngineSystem
    {
        public int Frames;

        protected internal override void BeforeUpdate() => Frames++;
    }

    private sealed class PausedCountingSystem : EngineSystem
    {
        public int Frames;

        public override bool RunsWhilePaused => true;

        protected internal override void BeforeUpdate() => Frames++;
    }

    [Fact]
    public void PausedFrame_RunsOnlyTheSubtreesThatRunWhilePaused()
    {
        new Entity("game").AddComponent<Recorder>();
        var menu = new Entity("menu");
        menu.AddComponent<Recorder>();
        new Entity("button", menu.Transform).AddComponent<Recorder>();
        World.RunWhilePaused(menu);
        // An unpaused frame first, so that the start hooks are over and the cleared log shows
        // nothing but the paused frame's calls.
        _driver.RunFrame(Frame);
        HookLog.Clear();

        World.Paused = true;
        _driver.RunFrame(Frame);

        // The button is covered through its parent, and both updates come before either late
        // update, as in a normal frame.
        Assert.Equal("menu.update button.update menu.late button.late", HookLog.Joined);
        Assert.True(World.RunsWhilePaused(menu.Transform.GetChild(0).Entity));
    }

    [Fact]
    public void Resume_RunsEveryoneAgainFromTheStateTheyWereLeftIn()
    {
        var game = new Entity("game").AddComponent<Recorder>();
        World.Paused = true;
        _driver.RunFrames(3);
        // Creating and enabling happen even during a pause, so those two entries are removed;
        // anything left over would be a hook that ran in a paused frame.
        Assert.Equal("", HookLog.Joined.Replace("game.create game.enable", "").Trim());

        World.Paused = false;
        HookLog.Clear();
        _driver.RunFrame(Frame);

        // the first frame after the pause is the component's first frame: it starts then
        Assert.Equal("game.start game.update game.late", HookLog.Joined);
        Assert.False(game.IsDestroyed);
    }

    [Fact]
    public void PausedFrames_HoldGameTimeFixedStepsAndTimedDestruction_WhileRealTimeRuns()
    {
        var doomed = new Entity("doomed");
        World.Destroy(doomed, 0.05f);
        _driver.RunFrame(Frame);
        var time = GameTime.Time;
        var real = GameTime.UnscaledTime;

        World.Paused = true;
        // One second of real time, far beyond the 0.05 s delay, so the entity would be gone if its
        // countdown used real time. Afterwards 1 + 3 running frames make 0.067 s of game time,
        // which is enough.
        _driver.RunFrames(60);

        Assert.Equal(time, GameTime.Time);
        Assert.Equal(0f, GameTime.DeltaTime);
        Assert.Equal(0, GameTime.FixedStepsThisFrame);
        Assert.Equal(real + 1f, GameTime.UnscaledTime, 3);
        Assert.False(doomed.IsDestroyed);

        World.Paused = false;
        _driver.RunFrames(3);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void PausedFrame_RunsOnlyTheSystemsThatRunWhilePaused()
    {
        var plain = World.GetSystem<CountingSystem>();
        var paused = World.GetSystem<PausedCountingSystem>();
        World.Paused = true;

        _driver.RunFrames(4);

        Assert.Equal(0, plain.Frames);
        Assert.Equal(4, paused.Frames);
    }

    [Fact]
    public void PausedFrame_StepsOnlyTheRoutinesOfComponentsThatRunWhilePaused()
    {
        var game = new Entity("game").AddComponent<RoutineHost>();
        var menuEntity = new Entity("menu");
        var menu = menuEntity.AddComponent<RoutineHost>();
        World.RunWhilePaused(menuEntity);
        World.Paused = true;
        // Both routines are started with the pause already on. Three frames complete the menu's,
        // while the game's is still unfinished.
        var gameRoutine = game.StartRoutine(RoutineHost.Steps(3));
        var menuRoutine = menu.StartRoutine(RoutineHost.Steps(1));

        _driver.RunFrames(3);

        Assert.True(menuRoutine.IsDone);
        Assert.False(gameRoutine.IsDone);
        Assert.Equal(2, HookLog.Calls.Count(c => c.StartsWith("step", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyedRootThatRanWhilePaused_IsForgotten()
    {
        var menu = new Entity("menu");
        menu.AddComponent<Recorder>();
        World.RunWhilePaused(menu);
        World.Paused = true;
        // Destroyed while registered and paused. The world must drop the entry, so that no hook
        // runs for it and a new entity does not inherit the exemption.
        World.Destroy(menu);
        HookLog.Clear();

        _driver.RunFrames(2);

        Assert.Equal("", HookLog.Joined);
        Assert.False(World.RunsWhilePaused(new Entity("other")));
    }

    /// <summary>
    /// Ten seconds of silence outlast every run here, so no voice ends before it is checked.
    /// </summary>
    private static AudioClip Tone(float seconds) => new("tone", new float[(int)(seconds * AudioClip.SampleRate)]);

    private static AudioSource Speaker(bool playsWhilePaused, float volume = 1f)
    {
        var source = new Entity("speaker").AddComponent<AudioSource>();
        source.Clip = Tone(10f);
        source.Volume = volume;
        source.PlaysWhilePaused = playsWhilePaused;
        return source;
    }

    [Fact]
    public void Pause_HoldsSoundsInPlace_AndDucksWhatPlaysWhilePaused()
    {
        var effect = Speaker(playsWhilePaused: false);
        var music = Speaker(playsWhilePaused: true, volume: 0.8f);
        effect.Play();
        music.Play();
        _driver.RunFrames(30);
        var audio = World.GetSystem<AudioSystem>();
        var effectVoice = audio.Voices.Single(v => v.Source == effect);
        var musicVoice = audio.Voices.Single(v => v.Source == music);
        // The positions are noted after half a second of play, so a voice that is held can be told
        // apart from one that was reset to the start.
        var effectAt = effectVoice.Position;
        var musicAt = musicVoice.Position;

        World.Paused = true;
        _driver.RunFrames(60);

        Assert.Equal(effectAt, effectVoice.Position);
        // A held sound still counts as playing for its source, although its voice is missing from
        // PlayingVoices until the pause ends.
        Assert.True(effect.IsPlaying);
        Assert.DoesNotContain(effectVoice, audio.PlayingVoices);
        Assert.Contains(musicVoice, audio.PlayingVoices);
        Assert.Equal(musicAt + 1f, musicVoice.Position, 3);
        Assert.Equal(0.8f * AudioSystem.PausedVolume, musicVoice.Volume, 5);

        World.Paused = false;
        _driver.RunFrames(1);

        Assert.Contains(effectVoice, audio.PlayingVoices);
        Assert.Equal(0.8f, musicVoice.Volume, 5);
        // The effect goes on one frame past the point where it was held, with neither a restart
        // nor a jump over the paused second.
        Assert.Equal(effectAt + Frame, effectVoice.Position, 4);
    }

    [Fact]
    public void Pause_PostponesADelayedStartByItsLength()
    {
        var effect = Speaker(playsWhilePaused: false);
        effect.PlayDelayed(0.5f);
        var audio = World.GetSystem<AudioSystem>();
        _driver.RunFrames(15, 0.02f); // 0.3 s of the delay

        World.Paused = true;
        _driver.RunFrames(50, 0.02f);
        World.Paused = false;
        // The paused second does not count, so the delay has run for 0.3 + 9 × 0.02 = 0.48 s and
        // the voice is still pending. Two more frames reach 0.52 s and start it.
        _driver.RunFrames(9, 0.02f);
        Assert.True(audio.Voices.Single().IsPending);

        _driver.RunFrames(2, 0.02f);
        Assert.False(audio.Voices.Single().IsPending);
    }
}
