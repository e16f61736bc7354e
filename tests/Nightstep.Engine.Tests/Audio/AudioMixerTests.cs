/*
 * Checks the sample arithmetic of AudioMixer: summing, clip ends, loop regions, pitch, volume
 * ramps and limiting. Each test resets the world through NewWorld, starts sources with Play, then
 * hands the audio system's voice list straight to a mixer and inspects the buffer it fills.
 * Constant clips make the gain readable from the output, while ramp clips make the read position
 * readable. Tests that mix twice keep one mixer, because the second buffer has to carry on from
 * the first.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// With no backend set, the test's own Mix call is what reads the voices, so it knows which
    /// samples have been consumed.
    /// </summary>
    private static FrameDriver NewWorld()
    {
        World.Reset();
        Log.Clear();
        AudioSystem.Backend = null;
        return new FrameDriver(new HeadlessPlatform());
    }

    private static AudioClip Constant(float value, int samples) => new("dc", Enumerable.Repeat(value, samples).ToArray());

    /// <summary>
    /// Sample i holds i / 100, so an output of 0.07 was read at position 7.
    /// </summary>
    private static AudioClip Ramp(int samples, int loopStart = 0, int loopEnd = -1) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => i / 100f).ToArray(), loopStart, loopEnd);

    /// <summary>
    /// The settings go in before Play so that the voice starts with them; a later change has to be
    /// carried over by a frame, as the volume ramp test shows.
    /// </summary>
    private static AudioSource Play(AudioClip clip, float volume = 1f, bool loop = false, float pitch = 1f)
    {
        var source = new Entity("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        return source;
    }

    // The voices as the frame that started them hands them over.
    private static IReadOnlyList<AudioVoice> Voices() => World.GetSystem<AudioSystem>().Voices;

    /// <summary>
    /// 0.25 at full volume plus 0.25 at half volume gives 0.25 + 0.125 = 0.375.
    /// </summary>
    [Fact]
    public void Mix_TwoVoices_SumsThemAtTheirVolumes()
    {
        var driver = NewWorld();
        Play(Constant(0.25f, 1000), 1f);
        Play(Constant(0.25f, 1000), 0.5f);
        var output = new float[256];
        new AudioMixer().Mix(output, Voices());
        Assert.All(output, s => Assert.Equal(0.375f, s, 5));
    }

    [Fact]
    public void Mix_PastTheEndOfAClip_FillsSilenceAndStopsReadingIt()
    {
        var driver = NewWorld();
        Play(Ramp(50));
        var mixer = new AudioMixer();
        var voices = Voices();
        var output = new float[80];
        mixer.Mix(output, voices);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(i / 100f, output[i], 5);
        }
        Assert.All(output[50..], s => Assert.Equal(0f, s));

        // No frame has run, so the finished voice is still in the list. The silence must come from
        // its read position being past the end, not from its removal.
        mixer.Mix(output, voices);
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// The loop end is exclusive: position 7 is followed by 4, and samples 8 and 9 are not heard.
    /// </summary>
    [Fact]
    public void Mix_ALoopingClipWithLoopPoints_PlaysTheIntroOnceThenRepeatsTheRegion()
    {
        var driver = NewWorld();
        Play(Ramp(10, loopStart: 4, loopEnd: 8), loop: true);
        var output = new float[16];
        new AudioMixer().Mix(output, Voices());
        int[] expected = [0, 1, 2, 3, 4, 5, 6, 7, 4, 5, 6, 7, 4, 5, 6, 7];
        Assert.Equal(expected.Select(i => i / 100f), output.Select(s => MathF.Round(s, 5)));
    }

    /// <summary>
    /// The read position moves by the pitch per output sample. At 0.5 the second output lies
    /// between samples 0 and 1, so it must be interpolated to 0.005.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0d, 2d, 4d, 6d })]
    [InlineData(0.5f, new[] { 0d, 0.5d, 1d, 1.5d })]
    public void Mix_WithPitch_ReadsTheClipFasterOrSlower(float pitch, double[] positions)
    {
        var driver = NewWorld();
        Play(Ramp(100), pitch: pitch);
        var output = new float[positions.Length];
        new AudioMixer().Mix(output, Voices());
        Assert.Equal(positions.Select(p => (float)Math.Round(p / 100, 5)), output.Select(s => MathF.Round(s, 5)));
    }

    [Fact]
    public void Mix_AfterAVolumeChange_RampsAcrossTheBufferInsteadOfStepping()
    {
        var driver = NewWorld();
        var source = Play(Constant(0.5f, 10000), loop: true);
        var mixer = new AudioMixer();
        var output = new float[100];
        mixer.Mix(output, Voices());
        // The first mix fixed the gain at 1. RunFrame hands the new volume to the voice, and the
        // next buffer fades from 1 to 0 over its 100 samples, so the middle one is 0.5 * 0.5 =
        // 0.25.
        source.Volume = 0f;
        driver.RunFrame(Frame);
        mixer.Mix(output, Voices());
        Assert.Equal(0.5f, output[0], 3);
        Assert.Equal(0.25f, output[50], 2);
        Assert.True(output[99] < 0.01f);
        for (var i = 1; i < output.Length; i++)
        {
            Assert.True(output[i] <= output[i - 1]);
        }
    }

    /// <summary>
    /// The plain sum is 4 * 0.9 - 0.09 = 3.51, far over full scale. The lower bound of 0.95 matters
    /// too: limiting must leave a loud mix loud.
    /// </summary>
    [Fact]
    public void Mix_OfLoudVoices_StaysWithinFullScale()
    {
        var driver = NewWorld();
        for (var i = 0; i < 4; i++)
        {
            Play(Constant(0.9f, 1000));
        }
        Play(Constant(-0.9f, 1000), 0.1f);
        var output = new float[64];
        new AudioMixer().Mix(output, Voices());
        Assert.All(output, s => Assert.InRange(s, 0.95f, 1f));
    }
}
