/*
 * Checks sound synthesis by measuring what comes out: envelope levels, filter gain, sweep
 * frequency, looped note sequences, seeded noise, and how AudioClip cleans up raw samples. It
 * needs no world or frames, because a Tone or NoteSequence renders directly to samples. Where
 * exact samples would be awkward to state, Rms reduces a stretch to its level and
 * ZeroCrossingsPerSecond reduces it to twice its frequency, and the result is held to a range.
 */
using Nightstep.Engine.Audio;

namespace Nightstep.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    // attack 0.1, decay 0.1 to sustain 0.5, release 0.2; note held 0.5 s
    [InlineData(0.05f, 0.5f, 0.5f)]
    [InlineData(0.1f, 0.5f, 1f)]
    [InlineData(0.15f, 0.5f, 0.75f)]
    [InlineData(0.3f, 0.5f, 0.5f)]
    [InlineData(0.6f, 0.5f, 0.125f)] // half-way through the release, on the squared fall from 0.5
    [InlineData(0.7f, 0.5f, 0f)]
    [InlineData(0.15f, 0.05f, 0.125f)] // released during the attack: falls from the level reached (0.5)
    [InlineData(-0.1f, 0.5f, 0f)]
    public void EnvelopeLevel_AtTimeIntoNote_FollowsAttackDecaySustainRelease(float t, float held, float expected)
    {
        // At 0.15 s the decay from 1 to 0.5 is half done, giving 0.75. In the case released at
        // 0.05 s, half of the release has run by 0.15 s, so the level is 0.5 * 0.5² = 0.125.
        // Falling from the level reached, not from the sustain level, avoids a jump at the
        // release.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(expected, env.Level(t, held), 3);
    }

    /// <summary>
    /// A one-pole filter falls off roughly in proportion to frequency: 8000 Hz through a 500 Hz
    /// low-pass keeps about 1/16, hence the loose bound of 0.1. LowPass and HighPass must get below
    /// 0.03 at ten times past the cutoff, which takes a steeper slope.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.LowPass, 500f, 100f, 0.9f, 1.1f)]
    [InlineData(FilterKind.LowPass, 500f, 5000f, 0f, 0.03f)]
    [InlineData(FilterKind.HighPass, 2000f, 10000f, 0.9f, 1.1f)]
    [InlineData(FilterKind.HighPass, 2000f, 200f, 0f, 0.03f)]
    [InlineData(FilterKind.BandPass, 1000f, 1000f, 0.9f, 1.1f)]
    [InlineData(FilterKind.BandPass, 1000f, 100f, 0f, 0.2f)]
    [InlineData(FilterKind.BandPass, 1000f, 10000f, 0f, 0.2f)]
    [InlineData(FilterKind.OnePoleLowPass, 500f, 50f, 0.9f, 1.05f)]
    [InlineData(FilterKind.OnePoleLowPass, 500f, 8000f, 0f, 0.1f)]
    [InlineData(FilterKind.OnePoleHighPass, 500f, 8000f, 0.9f, 1.05f)]
    [InlineData(FilterKind.OnePoleHighPass, 500f, 20f, 0f, 0.1f)]
    public void Filter_WhenFedASine_PassesOrCutsItByFrequency(FilterKind kind, float cutoff, float hz, float minGain, float maxGain)
    {
        // The same tone is rendered with and without the filter, so dividing the two levels
        // cancels the tone's own loudness. Equal start and end cutoffs keep the filter from
        // sweeping.
        var input = Synth.Render(new Tone(Waveform.Sine, hz, hz, 1f, new Envelope(0f, 0f, 1f, 0f), 1f));
        var output = Synth.Render(new Tone(Waveform.Sine, hz, hz, 1f, new Envelope(0f, 0f, 1f, 0f), 1f)
        {
            Filter = kind, FilterStartHz = cutoff, FilterEndHz = cutoff,
        });
        // Compare the second half, after the filter has settled.
        var gain = Rms(output.AsSpan(output.Length / 2)) / Rms(input.AsSpan(input.Length / 2));
        Assert.InRange(gain, minGain, maxGain);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Render_WhenPitchSweeps_EndsNearTheTargetFrequency(Waveform wave)
    {
        // 200 Hz to 800 Hz over one second: the last tenth runs at about 700-800 Hz.
        var samples = Synth.Render(new Tone(wave, 200f, 800f, 1f, new Envelope(0f, 0f, 1f, 0f), 0.5f));
        var first = ZeroCrossingsPerSecond(samples.AsSpan(0, samples.Length / 10));
        var last = ZeroCrossingsPerSecond(samples.AsSpan(samples.Length * 9 / 10));
        // A wave crosses zero twice per cycle, so halving gives hertz. These are averages over a
        // tenth of a second of moving pitch, so the first lies above 200 and the last below 800.
        Assert.InRange(first / 2f, 190f, 240f);
        Assert.InRange(last / 2f, 700f, 810f);
    }

    [Fact]
    public void NoteSequenceRender_AsSeamlessLoop_WrapsTailsOntoTheStart()
    {
        var instrument = new Tone(Waveform.Triangle, 440f, 440f, 0f, new Envelope(0.01f, 0.1f, 0.5f, 0.5f), 0.5f);
        var seq = new NoteSequence(120f, 4f, instrument) // 2 seconds
            .Add(0f, 1f, 60)
            .Add(3.5f, 0.5f, 67); // held to the very end: its 0.5 s release runs past it
        var once = seq.Render(seamlessLoop: false);
        var loop = seq.Render(seamlessLoop: true);
        var n = seq.LengthSamples;

        Assert.Equal(n, loop.Length);
        Assert.True(once.Length > n, "the one-off render keeps the release tail");
        var tail = once.Length - n;
        // Sample n + i of the one-off render belongs at sample i of the loop, added to the first
        // note that is already sounding there.
        for (var i = 0; i < tail; i++)
        {
            Assert.Equal(once[i] + once[n + i], loop[i], 5);
        }
        // In a loop the last sample is followed by the first, so a large step between them would
        // be heard as a click.
        Assert.True(Math.Abs(loop[n - 1] - loop[0]) < 0.01f, $"seam jumps from {loop[n - 1]} to {loop[0]}");
    }

    /// <summary>
    /// Equal output from two separate calls means that the noise restarts from its seed for each
    /// render and carries no state over.
    /// </summary>
    [Fact]
    public void Render_WithEqualNoiseSeeds_GivesEqualNoise()
    {
        var tone = new Tone(Waveform.Noise, 0f, 0f, 0.1f, new Envelope(0f, 0f, 1f, 0f), 1f) { NoiseSeed = 42u };
        Assert.Equal(Synth.Render(tone), Synth.Render(tone));
        Assert.NotEqual(Synth.Render(tone), Synth.Render(tone with { NoiseSeed = 43u }));
    }

    [Fact]
    public void AudioClip_WhenGivenOutOfRangeSamples_ClampsAndSilencesThem()
    {
        var clip = new AudioClip("raw", [0.5f, 2f, -3f, float.NaN, float.PositiveInfinity], loopStart: 3, loopEnd: 99);
        // Finite values are clamped, but infinity becomes 0 and not 1, the same as NaN. The loop
        // end of 99 is cut to the clip's length, 5.
        Assert.Equal([0.5f, 1f, -1f, 0f, 0f], clip.Samples.ToArray());
        Assert.Equal(3, clip.LoopStart);
        Assert.Equal(5, clip.LoopEnd);
        Assert.True(clip.HasLoopPoints);
    }

    /// <summary>
    /// Sums in double so that thousands of small squares don't lose precision. The span must not be
    /// empty, as 0 / 0 gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s)
        {
            sum += x * x;
        }
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Zero counts as positive, so passing through an exact 0 is one crossing and not two: -0.1, 0,
    /// 0.1 changes sign only at the first step.
    /// </summary>
    private static float ZeroCrossingsPerSecond(ReadOnlySpan<float> s)
    {
        var crossings = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                crossings++;
            }
        }
        return crossings / (s.Length / (float)AudioClip.SampleRate);
    }
}
