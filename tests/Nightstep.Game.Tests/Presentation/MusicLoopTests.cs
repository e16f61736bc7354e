using Nightstep.Engine.Audio;
using Nightstep.Game.Content.Audio;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>
/// A click at a loop point is a step in the waveform that the music around it does not make. The seam's step is
/// compared with the largest step of the 20 ms on either side of it, in the clip itself and in what the mixer
/// reads across the loop.
/// </summary>
public class MusicLoopTests
{
    private const int Neighbourhood = AudioClip.SampleRate / 50;

    // a seam may step up to this many times the largest step nearby before it is heard as a click
    private const float ClickRatio = 1.5f;

    public static TheoryData<string> LoopingClips() => new() { nameof(GameSounds.MissionMusic), nameof(GameSounds.MenuMusic) };

    private static AudioClip ClipNamed(string name) => name switch
    {
        nameof(GameSounds.MissionMusic) => GameSounds.MissionMusic,
        nameof(GameSounds.MenuMusic) => GameSounds.MenuMusic,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>The seam's step divided by the largest step within <see cref="Neighbourhood"/> samples on both sides.</summary>
    private static float SeamRatio(ReadOnlySpan<float> samples, int seam)
    {
        var step = MathF.Abs(samples[seam] - samples[seam - 1]);
        var largest = 1e-6f;
        for (var i = seam - Neighbourhood; i < seam + Neighbourhood; i++)
        {
            if (i != seam && i > 0 && i < samples.Length)
            {
                largest = MathF.Max(largest, MathF.Abs(samples[i] - samples[i - 1]));
            }
        }
        return step / largest;
    }

    /// <summary>The clip's loop region twice over, end to start: what a looping source plays at its loop point.</summary>
    private static float[] AcrossTheLoop(AudioClip clip)
    {
        var region = clip.Samples[clip.LoopStart..clip.LoopEnd];
        var joined = new float[Neighbourhood * 2];
        for (var i = 0; i < joined.Length; i++)
        {
            joined[i] = region[(region.Length - Neighbourhood + i) % region.Length];
        }
        return joined;
    }

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Loop_WhereItJoinsItsStart_StepsNoMoreThanTheMusicAroundIt(string name)
    {
        var clip = ClipNamed(name);
        var ratio = SeamRatio(AcrossTheLoop(clip), Neighbourhood);
        Assert.True(ratio < ClickRatio, $"{name} steps {ratio:0.00} times the largest step nearby at its loop point");
    }

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Loop_AsTheMixerPlaysItAcrossTheLoopPoint_HasNoClick(string name)
    {
        using var world = new GameTestWorld();
        var clip = ClipNamed(name);
        var source = new Nightstep.Engine.Core.Entity("Music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        var voice = Nightstep.Engine.Core.World.GetSystem<AudioSystem>().Voices.Single();
        var mixer = new AudioMixer();
        var buffer = new float[2048];
        var output = new List<float>();
        // mix until just past the second pass over the loop point
        var samplesToSeam = clip.LoopEnd;
        while (output.Count < samplesToSeam + Neighbourhood)
        {
            mixer.Mix(buffer, [voice]);
            output.AddRange(buffer);
        }
        var ratio = SeamRatio(output.ToArray(), samplesToSeam);
        Assert.True(ratio < ClickRatio, $"{name} as mixed steps {ratio:0.00} times the largest step nearby at its loop point");
    }

    [Fact]
    public void SeamCheck_OfASineCutMidCycle_FindsTheClick()
    {
        // 440 Hz cut a quarter cycle short of a whole number of cycles: the loop jumps from a peak back to zero
        var n = (int)(AudioClip.SampleRate / 440f * 100.75f);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / AudioClip.SampleRate);
        }
        var ratio = SeamRatio(AcrossTheLoop(new AudioClip("cut sine", samples)), Neighbourhood);
        Assert.True(ratio > 5f, $"a cut sine only steps {ratio:0.00} times");
    }
}
