/*
 * Tests how AudioPlayerComponent and AudioHelpers start sounds: which clip is chosen, at what
 * volume, and as what kind of voice. Player builds an entity with an optional source, SaveVolumes
 * stores the volumes through the save manager, and the tests then inspect the source and the audio
 * system's list of voices. No sound has to be heard, since a started or delayed playback shows up
 * as a voice. Volume changes reach players that already exist through a global event.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Presentation;

public sealed class AudioPlayerTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and recognised by reference, so it can tell whether a source kept its
    /// own clip or was given another.
    /// </summary>
    private static readonly AudioClip Beep = Clip("beep", 0.2f);
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static AudioClip Clip(string name, float seconds) =>
        new(name, Synth.Render(new Tone(Waveform.Sine, 440f, 440f, seconds, new Envelope(0.005f, 0f, 1f, 0.005f), 0.5f)));

    /// <summary>
    /// Looked up on each access because every test has its own world; a stored system would belong
    /// to an earlier one.
    /// </summary>
    private static AudioSystem Audio => World.GetSystem<AudioSystem>();

    /// <summary>An entity with a source (unless <paramref name="withSource"/> is off) and a player set up by <paramref name="setUp"/>.</summary>
    private static AudioPlayerComponent Player(Action<AudioPlayerComponent>? setUp = null, bool withSource = true, AudioClip? sourceClip = null)
    {
        AudioPlayerComponent? player = null;
        GameTestWorld.Build("Speaker", e =>
        {
            // The source is added before the player and setUp runs last, so a test can change the
            // finished player while the entity is still being built. Without a sourceClip the
            // source exists but has nothing to play.
            if (withSource)
            {
                e.AddComponent<AudioSource>().Clip = sourceClip;
            }
            player = e.AddComponent<AudioPlayerComponent>();
            setUp?.Invoke(player);
        });
        return player!;
    }

    /// <summary>The volumes as the settings menu saves them, through the real save manager.</summary>
    private static void SaveVolumes(float music, float effects)
    {
        // Reuses a manager that is already there and makes one otherwise. A test that never calls
        // this has no saved volumes, which the full-volume test relies on.
        var save = GameSaveManager.GetInstance() ?? new Entity(nameof(GameSaveManager)).AddComponent<GameSaveManager>();
        save.SetSettings(music, effects);
    }

    [Fact]
    public void Play_WithoutAnAudioSource_WarnsEachTimeAndPlaysNothing()
    {
        var player = Player(p => p.p_soundList.Add(Beep), withSource: false);

        player.Play();
        player.Play();

        // Two calls give two warnings: the message is not limited to the first time.
        Assert.Equal(2, Log.Count(AudioPlayerComponent.MissingSourceWarning, LogLevel.Warning));
        Assert.Empty(Audio.Voices);
    }

    /// <summary>
    /// The first two cases show that the category picks the saved value. The others show the
    /// limits: 7 becomes 1, -2 becomes 0, and NaN, which has no nearest limit, becomes full volume.
    /// </summary>
    [Theory]
    [InlineData(AudioPlayerComponent.EAudioCategory.Music, 0.3f, 0.6f, 0.3f)]
    [InlineData(AudioPlayerComponent.EAudioCategory.SFX, 0.3f, 0.6f, 0.6f)]
    [InlineData(AudioPlayerComponent.EAudioCategory.SFX, 0.3f, 7f, 1f)]
    [InlineData(AudioPlayerComponent.EAudioCategory.Music, -2f, 0.5f, 0f)]
    [InlineData(AudioPlayerComponent.EAudioCategory.Music, float.NaN, 0.5f, 1f)]
    public void Play_SetsTheSourceToTheSavedVolumeOfItsCategory(AudioPlayerComponent.EAudioCategory category, float music, float effects, float expected)
    {
        SaveVolumes(music, effects);
        var player = Player(p => p.p_category = category, sourceClip: Beep);

        player.Play();

        Assert.Equal(expected, player.GetVolume());
        Assert.Equal(expected, player.GetAudioSource()!.Volume);
        Assert.Single(Audio.Voices);
    }

    [Fact]
    public void Play_WithNothingSaved_PlaysAtFullVolume()
    {
        var player = Player(sourceClip: Beep);
        player.Play();
        Assert.Equal(1f, player.GetAudioSource()!.Volume);
    }

    [Fact]
    public void Play_FromAListOfThree_PicksEachWithAboutEqualChance()
    {
        var clips = new[] { Clip("a", 0.05f), Clip("b", 0.05f), Clip("c", 0.05f) };
        var player = Player(p => p.p_soundList.AddRange(clips), sourceClip: Beep);
        // A fixed seed makes the counts the same on each run. Of 3000 plays each clip should get
        // about 1000 with a standard deviation near 26, so 900 to 1100 leaves almost four
        // deviations on either side.
        SharedRandom.InitState(1234);
        var counts = new Dictionary<AudioClip, int>();
        for (var i = 0; i < 3000; i++)
        {
            player.Play();
            // Play puts the chosen clip on the source, so the choice can be read back from there.
            var clip = player.GetAudioSource()!.Clip!;
            counts[clip] = counts.GetValueOrDefault(clip) + 1;
        }
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));
        // The source's own clip is replaced by the list and does not take part in the draw.
        Assert.DoesNotContain(Beep, counts.Keys);
    }

    [Fact]
    public void Play_WithAnEmptyListOrAListOfOne_PlaysThatClipWithoutDrawingFromTheSharedRandom()
    {
        var own = Player(sourceClip: Beep);
        var listed = Clip("listed", 0.05f);
        var single = Player(p => p.p_soundList.Add(listed), sourceClip: Beep);
        // Taken after both players are built, so any difference comes from Play. An unneeded draw
        // would shift the sequence for everything else that uses the shared generator.
        var before = SharedRandom.State;

        own.Play();
        single.Play();

        Assert.Same(Beep, own.GetAudioSource()!.Clip);
        Assert.Same(listed, single.GetAudioSource()!.Clip);
        Assert.Equal(before, SharedRandom.State);
    }

    [Fact]
    public void Play_WithoutAnyClip_DoesNothing()
    {
        // There is a source but no clip, which is silent and not worth a warning; the warning is
        // kept for a missing source.
        var player = Player();
        player.Play();
        Assert.Empty(Audio.Voices);
        Assert.Equal(0, Log.Count(AudioPlayerComponent.MissingSourceWarning));
    }

    /// <summary>
    /// A delayed normal playback waits as a pending voice. A one-shot ignores the same 0.5 delay,
    /// and a delay of zero starts at once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(false, 0f, false)]
    public void Play_DelaysOnlyAPlaybackThatIsNotAOneShot(bool oneShot, float delay, bool pending)
    {
        var player = Player(p =>
        {
            p.p_isOneShot = oneShot;
            p.p_delay = delay;
            p.p_soundList.Add(Beep);
        });

        player.Play();

        var voice = Assert.Single(Audio.Voices);
        Assert.Equal(pending, voice.IsPending);
        Assert.Equal(oneShot, voice.IsOneShot);
    }

    [Fact]
    public void PlayOnEnable_PlaysEachTimeThePlayerIsEnabled()
    {
        // Two seconds is far longer than the single frame run here, so the clip cannot end by
        // itself and a false IsPlaying must come from the deactivation.
        var player = Player(p => p.p_playOnEnable = true, sourceClip: Clip("long", 2f));
        _world.RunFrame();
        Assert.True(player.GetAudioSource()!.IsPlaying);

        player.Entity.SetActive(false);
        Assert.False(player.GetAudioSource()!.IsPlaying);
        player.Entity.SetActive(true);
        Assert.True(player.GetAudioSource()!.IsPlaying);
    }

    [Fact]
    public void MusicVolumeChanged_MovesEveryEnabledMusicPlayerAtOnceAndLeavesEffectsAndDisabledPlayersAlone()
    {
        SaveVolumes(0.8f, 0.8f);
        var music = Player(p => p.p_category = AudioPlayerComponent.EAudioCategory.Music, sourceClip: Beep);
        var otherMusic = Player(p => p.p_category = AudioPlayerComponent.EAudioCategory.Music, sourceClip: Beep);
        var effects = Player(sourceClip: Beep);
        var disabled = Player(p => p.p_category = AudioPlayerComponent.EAudioCategory.Music, sourceClip: Beep);
        // Playing first gives all four sources the saved 0.8, so a change or its absence can be
        // seen afterwards.
        foreach (var p in new[] { music, otherMusic, effects, disabled })
        {
            p.Play();
        }
        // Disabled after playing: its source keeps 0.8 and must miss the event.
        disabled.Enabled = false;

        // No frame runs before the assertions, so the players have to react inside this call.
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnMusicVolumeChanged, 0.25f);

        Assert.Equal(0.25f, music.GetAudioSource()!.Volume);
        Assert.Equal(0.25f, otherMusic.GetAudioSource()!.Volume);
        Assert.Equal(0.8f, effects.GetAudioSource()!.Volume);
        Assert.Equal(0.8f, disabled.GetAudioSource()!.Volume);

        EventManager.SendGlobalEventGeneric(EventTypeNS.OnMusicVolumeChanged, "loud"); // not a float: ignored
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnMusicVolumeChanged, 3f); // beyond full: clamped
        // The volume was 0.25 before, so 1 shows that the 3 was accepted and clamped, not ignored
        // like the text.
        Assert.Equal(1f, music.GetAudioSource()!.Volume);
    }

    [Fact]
    public void PlaySafe_OfADestroyedPlayer_DoesNothing()
    {
        var player = Player(p => p.p_soundList.Add(Beep));
        // The C# reference stays non-null after the entity is destroyed, so a plain null check
        // would not catch this; PlaySafe must handle it as well as a real null.
        World.Destroy(player.Entity);
        ComponentAccessSafe.PlaySafe(player);
        ComponentAccessSafe.PlaySafe(null);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void AudioHelpers_PlayMusicAndPlaySound_UseTheSavedVolumesAndIgnoreMissingSources()
    {
        SaveVolumes(0.4f, 0.7f);
        var music = new Entity("Music").AddComponent<AudioSource>();
        music.Clip = Beep;
        // Left without a clip: PlaySound is handed one, whereas PlayMusic uses the clip already on
        // its source.
        var sfx = new Entity("Sfx").AddComponent<AudioSource>();

        AudioHelpers.PlayMusic(music, 0.5f);
        AudioHelpers.PlaySound(sfx.Entity, Beep);
        // The cast gives the null a type, which selects the overload that takes a source.
        AudioHelpers.PlayMusic((AudioSource?)null, 0f);
        AudioHelpers.PlaySound(new Entity("No source"), Beep);

        Assert.Equal(0.4f, music.Volume);
        Assert.Equal(0.7f, sfx.Volume);
        // Just two voices in starting order: the music waits out its half second, the effect is an
        // immediate one-shot, and the two calls without a source added nothing.
        Assert.Collection(Audio.Voices,
            v => Assert.True(v.IsPending && !v.IsOneShot),
            v => Assert.True(!v.IsPending && v.IsOneShot));
    }
}
