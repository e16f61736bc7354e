// The game's sounds, synthesised in code the first time each is asked for and then shared by every engine context
// (a clip is immutable samples).
using Nightstep.Engine.Audio;

namespace Nightstep.Game.Content.Audio;

/// <summary>
/// Mixes synthesised tones into named clips. Each property reads a Lazy field whose builder runs on
/// the first read, and later reads return the same AudioClip. The builders share one path: describe
/// the tones, get a single float buffer, add the layers to it, normalise once and wrap the result
/// in a clip. The jingles and the music put a NoteSequence between tone and buffer, which places
/// notes by beat. Reading All runs each builder that has not run yet, so its first read carries the
/// whole cost of synthesis.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// A Lazy made from a delegate alone locks while the builder runs, so two threads asking at
    /// once get one clip. It also keeps an exception: a builder that throws will throw again on
    /// later reads, with no retry.
    /// </summary>
    private static readonly Lazy<AudioClip> _dashWhoosh = new(BuildDashWhoosh);
    private static readonly Lazy<AudioClip> _takedownHit = new(BuildTakedownHit);
    private static readonly Lazy<AudioClip> _coinTick = new(BuildCoinTick);
    private static readonly Lazy<AudioClip> _successJingle = new(BuildSuccessJingle);
    private static readonly Lazy<AudioClip> _failureJingle = new(BuildFailureJingle);
    private static readonly Lazy<AudioClip> _buttonClick = new(BuildButtonClick);
    private static readonly Lazy<AudioClip> _alertSting = new(BuildAlertSting);
    private static readonly Lazy<AudioClip> _musicLoop = new(BuildMusicLoop);

    /// <summary>A band of air sweeping up and away, with a falling body under it.</summary>
    public static AudioClip DashWhoosh => _dashWhoosh.Value;

    /// <summary>A low thump with a short crunch.</summary>
    public static AudioClip TakedownHit => _takedownHit.Value;

    /// <summary>A bright two-step blip short enough to repeat ten times a second.</summary>
    public static AudioClip CoinTick => _coinTick.Value;

    /// <summary>A rising major arpeggio ending on a held chord.</summary>
    public static AudioClip SuccessJingle => _successJingle.Value;

    /// <summary>A slow falling line over a low drone.</summary>
    public static AudioClip FailureJingle => _failureJingle.Value;

    /// <summary>A tiny soft tick.</summary>
    public static AudioClip ButtonClick => _buttonClick.Value;

    /// <summary>Two quick rising stabs: someone has noticed something.</summary>
    public static AudioClip AlertSting => _alertSting.Value;

    /// <summary>A calm, sneaking 12-second loop in A minor that joins seamlessly.</summary>
    public static AudioClip MusicLoop => _musicLoop.Value;

    /// <summary>Every sound of the bank.</summary>
    public static IReadOnlyList<AudioClip> All =>
        [DashWhoosh, TakedownHit, CoinTick, SuccessJingle, FailureJingle, ButtonClick, AlertSting, MusicLoop];

    private static AudioClip BuildDashWhoosh()
    {
        // Noise has no pitch, hence the two zero frequencies; the upward sweep comes from the
        // band-pass filter moving from 450 to 3200 Hz. The fixed seed keeps the samples the same
        // from run to run.
        var air = new Tone(Waveform.Noise, 0f, 0f, 0.24f, new Envelope(0.07f, 0.17f, 0.35f, 0.12f), 1f)
        {
            Filter = FilterKind.BandPass, FilterStartHz = 450f, FilterEndHz = 3200f, FilterQ = 1.4f, NoiseSeed = 11u,
        };
        var body = new Tone(Waveform.Sine, 210f, 80f, 0.2f, new Envelope(0.03f, 0.17f, 0f, 0.05f), 0.22f);
        // The air is rendered first because it is the longer tone and its buffer sets the clip's
        // length; the shorter body is then mixed in from sample 0.
        var buffer = Synth.Render(air);
        Synth.AddTone(buffer, 0, body);
        // Normalising comes after the last layer, so the balance between the tones is kept and
        // only the finished mix is scaled.
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip("DashWhoosh", buffer);
    }

    private static AudioClip BuildTakedownHit()
    {
        var thump = new Tone(Waveform.Sine, 160f, 42f, 0.26f, new Envelope(0.002f, 0.26f, 0f, 0.03f), 1f);
        var crack = new Tone(Waveform.Noise, 0f, 0f, 0.08f, Envelope.Pluck(0.08f), 0.7f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 4000f, FilterEndHz = 600f, NoiseSeed = 23u,
        };
        var crunch = new Tone(Waveform.Square, 95f, 55f, 0.06f, Envelope.Pluck(0.06f), 0.22f)
        {
            Filter = FilterKind.OnePoleLowPass, FilterStartHz = 1800f, FilterEndHz = 900f,
        };
        // The thump lasts 0.26 s against 0.08 and 0.06 for the other two, so its buffer has room
        // for both. All three start at sample 0 to be heard as one blow.
        var buffer = Synth.Render(thump);
        Synth.AddTone(buffer, 0, crack);
        Synth.AddTone(buffer, 0, crunch);
        Synth.Normalize(buffer, 0.85f);
        return new AudioClip("TakedownHit", buffer);
    }

    private static AudioClip BuildCoinTick()
    {
        var first = new Tone(Waveform.Triangle, 2093f, 2093f, 0.02f, new Envelope(0.002f, 0.02f, 0.4f, 0.01f), 0.6f);
        var second = new Tone(Waveform.Square, 2637f, 2637f, 0.035f, Envelope.Pluck(0.045f), 0.25f)
        {
            Duty = 0.25f, Filter = FilterKind.OnePoleLowPass, FilterStartHz = 6000f, FilterEndHz = 6000f,
        };
        // The length is set by hand: 85 ms is under the 100 ms between ticks at ten a second, so
        // repeats do not overlap. The second blip starts at 25 ms, which leaves it 60 ms.
        var buffer = Synth.Silence(0.085f);
        Synth.AddTone(buffer, 0, first);
        Synth.AddTone(buffer, Synth.SamplesFor(0.025f), second);
        Synth.Normalize(buffer, 0.45f);
        return new AudioClip("CoinTick", buffer);
    }

    private static AudioClip BuildSuccessJingle()
    {
        var lead = new Tone(Waveform.Square, 440f, 440f, 0f, new Envelope(0.005f, 0.15f, 0.5f, 0.18f), 0.3f)
        {
            Duty = 0.25f, Filter = FilterKind.LowPass, FilterStartHz = 3500f, FilterEndHz = 3500f,
        };
        // The run puts four notes half a beat apart, at beats 0, 0.5, 1 and 1.5, so it ends at
        // beat 2, where the two held notes enter together. They stop at beat 4, leaving two of the
        // six beats (0.8 s at tempo 150) for the sound to die away.
        var melody = new NoteSequence(150f, 6f, lead)
            .AddRun(0f, 0.5f, 0.9f, 72, 76, 79, 84)
            .Add(2f, 2f, 88, 1f)
            .Add(2f, 2f, 84, 0.7f);
        var bassTone = new Tone(Waveform.Triangle, 110f, 110f, 0f, new Envelope(0.005f, 0.2f, 0.6f, 0.2f), 0.45f);
        // Tempo and beat count must match the melody's, because the bass is mixed into the buffer
        // that the melody's render creates.
        var bass = new NoteSequence(150f, 6f, bassTone)
            .Add(0f, 1f, 48)
            .Add(1f, 1f, 55)
            .Add(2f, 2f, 60);
        var buffer = melody.Render(seamlessLoop: false);
        bass.RenderInto(buffer, wrap: false);
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip("SuccessJingle", buffer);
    }

    private static AudioClip BuildFailureJingle()
    {
        var lead = new Tone(Waveform.Saw, 440f, 440f, 0f, new Envelope(0.02f, 0.2f, 0.7f, 0.35f), 0.35f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 1800f, FilterEndHz = 700f, VibratoHz = 5f, VibratoDepth = 0.12f,
        };
        // Three notes 0.75 beats apart end at 2.25, where the last one starts and lasts 1.75
        // beats, to beat 4. The line falls by semitones from 67 to 64, two octaves above the
        // drone's 40.
        var melody = new NoteSequence(96f, 4f, lead)
            .AddRun(0f, 0.75f, 0.9f, 67, 66, 65)
            .Add(2.25f, 1.75f, 64, 1f);
        var droneTone = new Tone(Waveform.Triangle, 82f, 82f, 0f, new Envelope(0.1f, 0.4f, 0.6f, 0.5f), 0.5f);
        var drone = new NoteSequence(96f, 4f, droneTone).Add(0f, 4f, 40);
        var buffer = drone.Render(seamlessLoop: false);
        melody.RenderInto(buffer, wrap: false);
        Synth.Normalize(buffer, 0.65f);
        return new AudioClip("FailureJingle", buffer);
    }

    private static AudioClip BuildButtonClick()
    {
        var tick = new Tone(Waveform.Triangle, 1300f, 800f, 0.01f, Envelope.Pluck(0.025f), 0.6f);
        var snap = new Tone(Waveform.Noise, 0f, 0f, 0.004f, Envelope.Pluck(0.01f), 0.3f)
        {
            Filter = FilterKind.OnePoleHighPass, FilterStartHz = 2500f, FilterEndHz = 2500f, NoiseSeed = 5u,
        };
        // Both layers start at 0 in a buffer fixed at 45 ms, so the clip's length does not follow
        // from the tones.
        var buffer = Synth.Silence(0.045f);
        Synth.AddTone(buffer, 0, tick);
        Synth.AddTone(buffer, 0, snap);
        Synth.Normalize(buffer, 0.5f);
        return new AudioClip("ButtonClick", buffer);
    }

    private static AudioClip BuildAlertSting()
    {
        var stab = new Tone(Waveform.Square, 880f, 880f, 0.05f, new Envelope(0.003f, 0.05f, 0.6f, 0.03f), 0.35f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 4500f, FilterEndHz = 4500f,
        };
        var high = new Tone(Waveform.Square, 1245f, 1319f, 0.2f, new Envelope(0.003f, 0.08f, 0.55f, 0.16f), 0.35f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 5000f, FilterEndHz = 2000f, VibratoHz = 9f, VibratoDepth = 0.3f,
        };
        var hiss = new Tone(Waveform.Noise, 0f, 0f, 0.03f, Envelope.Pluck(0.09f), 0.25f)
        {
            Filter = FilterKind.HighPass, FilterStartHz = 3000f, FilterEndHz = 3000f, NoiseSeed = 31u,
        };
        // The buffer is the second stab's start plus its full length, so its end is not cut. The
        // 0.08 here and in the AddTone call below must change together.
        var buffer = Synth.Silence(0.08f + high.TotalSeconds);
        Synth.AddTone(buffer, 0, stab);
        Synth.AddTone(buffer, 0, hiss);
        Synth.AddTone(buffer, Synth.SamplesFor(0.08f), high);
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip("AlertSting", buffer);
    }

    private static AudioClip BuildMusicLoop()
    {
        // Sixteen beats at 80 a minute last 16 × 60 / 80 = 12 s. The five sequences share both
        // constants and so have equal lengths. The loops below assume four bars of four beats, so
        // another beat count also needs new bar loops, roots and chords.
        const float Tempo = 80f;
        const float Beats = 16f;
        var bassTone = new Tone(Waveform.Triangle, 110f, 110f, 0f, new Envelope(0.01f, 0.3f, 0.6f, 0.25f), 0.5f)
        {
            Filter = FilterKind.OnePoleLowPass, FilterStartHz = 700f, FilterEndHz = 700f,
        };
        var bass = new NoteSequence(Tempo, Beats, bassTone);
        float[] roots = [45, 41, 43, 40];
        for (var bar = 0; bar < 4; bar++)
        {
            // For bar 2, b is 8: the root 43 sounds at beats 8 and 10, then the fifth above it, 43
            // + 7 = 50, from 10.5 to 11.5, leaving half a beat of rest before the next bar.
            var b = bar * 4f;
            bass.Add(b, 1.5f, roots[bar], 1f).Add(b + 2f, 0.5f, roots[bar], 0.7f).Add(b + 2.5f, 1f, roots[bar] + 7, 0.6f);
        }

        var padTone = new Tone(Waveform.Saw, 220f, 220f, 0f, new Envelope(0.9f, 0.6f, 0.7f, 1.4f), 0.1f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 900f, FilterEndHz = 900f, FilterQ = 0.8f, VibratoHz = 4.5f, VibratoDepth = 0.06f,
        };
        var pad = new NoteSequence(Tempo, Beats, padTone);
        // One chord per bar, in step with roots: each chord's lowest note is the bass root an
        // octave up, such as 45 + 12 = 57. Change the two arrays together.
        float[][] chords = [[57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 55, 59]];
        for (var bar = 0; bar < 4; bar++)
        {
            foreach (var note in chords[bar])
            {
                pad.Add(bar * 4f, 4f, note, 1f);
            }
        }

        var pluckTone = new Tone(Waveform.Triangle, 440f, 440f, 0.05f, new Envelope(0.003f, 0.5f, 0f, 0.4f), 0.28f);
        // The last pluck is written to end exactly at beat 16, so whatever still rings after it
        // crosses the loop's seam.
        var plucks = new NoteSequence(Tempo, Beats, pluckTone)
            .Add(1.5f, 0.5f, 76, 0.8f).Add(2.5f, 0.5f, 74, 0.6f).Add(3f, 0.5f, 72, 0.7f)
            .Add(5.5f, 0.5f, 72, 0.7f).Add(6.5f, 1f, 69, 0.6f)
            .Add(9.5f, 0.5f, 74, 0.7f).Add(10.5f, 0.5f, 76, 0.7f).Add(11f, 1f, 79, 0.6f)
            .Add(13.5f, 0.5f, 72, 0.7f).Add(14.5f, 0.5f, 71, 0.6f).Add(15.5f, 0.5f, 64, 0.5f);

        var hatTone = new Tone(Waveform.Noise, 0f, 0f, 0.01f, Envelope.Pluck(0.035f), 0.14f)
        {
            Filter = FilterKind.OnePoleHighPass, FilterStartHz = 6500f, FilterEndHz = 6500f, NoiseSeed = 97u,
        };
        var hats = new NoteSequence(Tempo, Beats, hatTone);
        for (var beat = 0; beat < (int)Beats; beat++)
        {
            // Each hat falls halfway between beats, from 0.5 to 15.5; those after even beats are
            // louder, which gives a swaying accent.
            hats.Add(beat + 0.5f, 0.1f, 60, beat % 2 == 0 ? 1f : 0.6f);
        }

        var heartTone = new Tone(Waveform.Sine, 82f, 41f, 0.05f, new Envelope(0.004f, 0.18f, 0f, 0.05f), 0.45f);
        var heart = new NoteSequence(Tempo, Beats, heartTone);
        for (var bar = 0; bar < 4; bar++)
        {
            // The softer second thud follows 0.4 beats later, 0.3 s at this tempo, so each bar
            // opens with a heartbeat pair.
            heart.Add(bar * 4f, 0.1f, 40, 1f).Add(bar * 4f + 0.4f, 0.1f, 40, 0.6f);
        }

        // A new array is all zeros, so the layers can simply be summed into it. Its length is
        // exactly the loop's, with no room for tails; wrap: true carries them round to the start,
        // which keeps the join seamless.
        var buffer = new float[bass.LengthSamples];
        bass.RenderInto(buffer, wrap: true);
        pad.RenderInto(buffer, wrap: true);
        plucks.RenderInto(buffer, wrap: true);
        hats.RenderInto(buffer, wrap: true);
        heart.RenderInto(buffer, wrap: true);
        Synth.Normalize(buffer, 0.6f);
        return new AudioClip("MusicLoop", buffer);
    }
}
