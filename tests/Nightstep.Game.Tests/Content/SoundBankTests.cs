/*
 * Checks the clips of SoundBank by their samples: length, loudness, and ends quiet enough not to
 * click. The one-shot test takes its names and length limits from OneShots and fetches the clip
 * with ByName, while the music loop is tested on its own for its join and for silent stretches;
 * both use AssertLevel.
 */
using Nightstep.Engine.Audio;
using Nightstep.Game.Content.Audio;

namespace Nightstep.Game.Tests.Content;

public class SoundBankTests
{
    // name, shortest and longest sensible length in seconds
    public static TheoryData<string, float, float> OneShots => new()
    {
        { nameof(SoundBank.DashWhoosh), 0.2f, 0.8f },
        { nameof(SoundBank.TakedownHit), 0.1f, 0.6f },
        { nameof(SoundBank.CoinTick), 0.03f, 0.1f }, // repeats every 0.1 s while coins count up
        { nameof(SoundBank.SuccessJingle), 1f, 4f },
        { nameof(SoundBank.FailureJingle), 1f, 4f },
        { nameof(SoundBank.ButtonClick), 0.01f, 0.1f },
        { nameof(SoundBank.AlertSting), 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotSound_WhenBuilt_IsAudibleUnclippedAndStartsAndEndsSilent(string name, float minSeconds, float maxSeconds)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        AssertLevel(clip);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"starts with a click: {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"ends with a click: {clip.Samples[^1]}");
    }

    [Fact]
    public void MusicLoop_WhenBuilt_LoopsWholeAndJoinsWithoutAJump()
    {
        var clip = SoundBank.MusicLoop;
        Assert.InRange(clip.Length, 8f, 16f);
        AssertLevel(clip);
        Assert.False(clip.HasLoopPoints);
        // Without loop points the whole clip repeats, so the first sample is played right after
        // the last and the two have to be close.
        var seam = MathF.Abs(clip.Samples[^1] - clip.Samples[0]);
        Assert.True(seam < 0.03f, $"the loop jumps by {seam}");
        // No long silence anywhere: every second has some sound.
        for (var s = 0; s + AudioClip.SampleRate <= clip.SampleCount; s += AudioClip.SampleRate)
        {
            Assert.True(Synth.Peak(clip.Samples.Slice(s, AudioClip.SampleRate)) > 0.05f, $"silent second at {s / AudioClip.SampleRate}");
        }
    }

    private static void AssertLevel(AudioClip clip)
    {
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
        }
        // The upper limit keeps the peak below the full scale of 1, and the lower one catches a
        // clip that is too quiet.
        Assert.InRange(Synth.Peak(clip.Samples), 0.3f, 0.95f);
    }

    /// <summary>
    /// Reads the public static property of that name, so a name in OneShots has to match a property
    /// exactly.
    /// </summary>
    private static AudioClip ByName(string name) =>
        (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(null)!;
}
