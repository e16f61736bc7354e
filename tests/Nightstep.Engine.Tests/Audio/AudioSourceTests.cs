/*
 * Checks how an AudioSource's play state follows the frame clock and which voices it leaves in the
 * AudioSystem. Each test resets the world with NewWorld, and those that need time to pass step it
 * by running frames through the driver. No device is attached, so sounds end by elapsed time and
 * not by samples consumed. Results are read from IsPlaying on the source and from Voices or
 * PlayingVoices on the system, where PlayingVoices leaves out starts that are still pending. The
 * frame counts rest on the lengths of the shared clips, so changing a clip means working them out
 * again.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    // A real synthesised tone exactly half a second long.
    private static readonly AudioClip HalfSecond =
        new("half", Synth.Render(new Tone(Waveform.Sine, 440f, 440f, 0.5f, new Envelope(0.01f, 0f, 1f, 0f), 0.5f)));

    // A two-second tone (a jingle, or music when looped) and an 80 ms blip.
    private static readonly AudioClip Long =
        new("long", Synth.Render(new Tone(Waveform.Triangle, 330f, 330f, 2f, new Envelope(0.01f, 0f, 1f, 0.1f), 0.5f)));

    private static readonly AudioClip Blip =
        new("blip", Synth.Render(new Tone(Waveform.Square, 880f, 880f, 0.08f, new Envelope(0.005f, 0f, 1f, 0.02f), 0.4f)));

    /// <summary>
    /// Clears the log as well as the world, because tests below search it for a warning or count a
    /// message in it.
    /// </summary>
    private static FrameDriver NewWorld()
    {
        World.Reset();
        Log.Clear();
        AudioSystem.Backend = null;
        return new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>
    /// Without a clip the source gets HalfSecond, which lasts 30 frames of 1/60 s at normal pitch.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new Entity("Speaker").AddComponent<AudioSource>();
        source.Clip = clip ?? HalfSecond;
        return source;
    }

    /// <summary>
    /// The frame count is 0.5 s / pitch * 64: 32 frames at pitch 1, 16 at double speed and 64 at
    /// half speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 32)]
    [InlineData(2f, 16)]
    [InlineData(0.5f, 64)]
    public void IsPlaying_WhenTheClipHasPlayedThrough_TurnsFalseOnThatFrame(float pitch, int framesToEnd)
    {
        const float ExactFrame = 1f / 64f; // sums of it are exact, so the last frame is known
        var driver = NewWorld();
        var source = NewSource();
        source.Pitch = pitch;
        source.Play();

        driver.RunFrames(framesToEnd - 1, ExactFrame);
        Assert.True(source.IsPlaying);
        driver.RunFrame(ExactFrame);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The delay must ignore the time scale, so even a scale of 0, which stops game time, may not
    /// hold the start back.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void PlayDelayed_UnderAnyTimeScale_StartsAfterTheDelayInRealTime(float timeScale)
    {
        var driver = NewWorld();
        GameTime.TimeScale = timeScale;
        var source = NewSource();
        source.PlayDelayed(0.5f);
        var audio = World.GetSystem<AudioSystem>();

        // 29 frames are about 0.483 s, just short of the 0.5 s delay. The voice already exists but
        // is pending, and the 30th frame makes it due.
        driver.RunFrames(29, Frame);
        Assert.True(source.IsPlaying, "a pending start counts as playing");
        Assert.True(audio.Voices[0].IsPending);
        Assert.Empty(audio.PlayingVoices);

        driver.RunFrame(Frame);
        Assert.False(audio.Voices[0].IsPending);
        Assert.Same(HalfSecond, Assert.Single(audio.PlayingVoices).Clip);
    }

    [Fact]
    public void Play_WhenLooping_KeepsPlayingUntilStopped()
    {
        var driver = NewWorld();
        var source = NewSource();
        source.Loop = true;
        source.Play();
        // 200 frames are about 3.3 s, more than six passes through the half-second clip.
        driver.RunFrames(200, Frame);
        Assert.True(source.IsPlaying);
        // Stop shows in IsPlaying at once, with no frame run in between.
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_OverTheClip_OverlapsAndOutlivesIt()
    {
        var driver = NewWorld();
        var source = NewSource();
        source.Play();
        source.PlayOneShot(Long, 0.5f);
        source.Play(); // restarting the clip leaves the one-shot alone
        var audio = World.GetSystem<AudioSystem>();
        // Two voices, not three: the second Play replaced the clip's own voice, while the one-shot
        // has a voice of its own.
        Assert.Equal(2, audio.Voices.Count);

        // 40 frames are about 0.67 s, past the 0.5 s clip but well inside the two-second one.
        // IsPlaying stays true with just the one-shot left, so it covers both kinds of voice.
        driver.RunFrames(40, Frame); // the clip is over, the jingle is not
        var voice = Assert.Single(audio.PlayingVoices);
        Assert.True(voice.IsOneShot);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_WithAPendingStartAndOneShots_SilencesEverything()
    {
        var driver = NewWorld();
        var source = NewSource();
        source.PlayOneShot(Blip);
        source.PlayDelayed(1f);
        source.Stop();
        // 90 frames are 1.5 s, past the 1 s delay, so a start that outlived Stop would have come
        // due by now.
        driver.RunFrames(90, Frame);
        Assert.False(source.IsPlaying);
        Assert.Empty(World.GetSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Volume_ChangedWhilePlaying_ReachesTheVoicesThatFrame()
    {
        var driver = NewWorld();
        var source = NewSource();
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Long, 0.5f);
        driver.RunFrame(Frame);

        // The source's volume multiplies the scale given to PlayOneShot: the clip's voice gets 0.4
        // and the one-shot 0.4 * 0.5 = 0.2. The frame afterwards is what carries the change to the
        // voices.
        source.Volume = 0.4f;
        driver.RunFrame(Frame);
        var voices = World.GetSystem<AudioSystem>().PlayingVoices;
        Assert.Equal(0.4f, voices.Single(v => !v.IsOneShot).Volume, 5);
        Assert.Equal(0.2f, voices.Single(v => v.IsOneShot).Volume, 5);
    }

    /// <summary>
    /// The setter itself corrects the value, as it is read back without running a frame. NaN can't
    /// be clamped by comparison, so it has a defined result of its own: silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_OutsideZeroToOne_IsClampedOrMuted(float value, float expected)
    {
        NewWorld();
        var source = NewSource();
        source.Volume = value;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void Deactivating_ThePlayingEntity_StopsItsSound()
    {
        var driver = NewWorld();
        var source = NewSource();
        source.Loop = true;
        source.Play();
        driver.RunFrame(Frame);
        // Even a looping sound ends with its entity, and does so inside SetActive, before another
        // frame runs.
        source.Entity.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_OnAnInactiveEntity_WarnsAndPlaysNothing()
    {
        NewWorld();
        var source = NewSource();
        source.Entity.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        // The message names the entity, here the "Speaker" made by NewSource, so rewording the
        // warning or renaming that entity breaks this check.
        Assert.True(Log.Contains("AudioSource on 'Speaker' cannot play while it or its entity is inactive.", LogLevel.Warning));
    }

    /// <summary>
    /// The template has PlayOnEnable set yet stays silent, since only the live copy is enabled in
    /// the world. The copy takes over the settings but refers to the same clip object.
    /// </summary>
    [Fact]
    public void Instantiate_AUsedTemplate_CopiesSettingsAndPlaysOnEnable()
    {
        var driver = NewWorld();
        var template = Entity.CreateTemplate("Music");
        var src = template.AddComponent<AudioSource>();
        src.Clip = Long;
        src.Loop = true;
        src.Volume = 0.3f;
        src.PlayOnEnable = true;

        var copy = World.Instantiate(template).GetComponent<AudioSource>()!;
        driver.RunFrame(Frame);
        Assert.True(copy.IsPlaying);
        Assert.False(src.IsPlaying);
        Assert.Same(Long, copy.Clip);
        Assert.Equal(0.3f, World.GetSystem<AudioSystem>().PlayingVoices.Single().Volume, 5);
    }

    [Fact]
    public void PlayOneShot_WhenVoicesRunOut_ReplacesTheOldestOneShotAndKeepsTheMusic()
    {
        var driver = NewWorld();
        var music = NewSource(Long);
        music.Loop = true;
        music.Play();
        var effects = NewSource();
        // With the music that makes MaxVoices + 6 starts, so the limit is passed by six. The music
        // is the oldest voice of all, so a plain oldest-first rule would drop it; one-shots have
        // to give way instead.
        for (var i = 0; i < AudioSystem.MaxVoices + 5; i++)
        {
            effects.PlayOneShot(Blip);
        }
        driver.RunFrame(Frame);
        var audio = World.GetSystem<AudioSystem>();
        Assert.Equal(AudioSystem.MaxVoices, audio.Voices.Count);
        Assert.Contains(audio.Voices, v => ReferenceEquals(v.Source, music));
    }

    /// <summary>
    /// Three starts on three sources and ten frames still leave a single message, so the notice
    /// belongs to the audio system and not to a source or a sound.
    /// </summary>
    [Fact]
    public void Play_WithoutAnAudioDevice_RunsSilentlyAndSaysSoOnce()
    {
        var driver = NewWorld();
        NewSource().Play();
        NewSource(Blip).PlayOneShot(Blip);
        driver.RunFrames(10, Frame);
        NewSource().Play();
        Assert.Equal(1, Log.Count(AudioSystem.SilentMessage, LogLevel.Info));
    }
}
