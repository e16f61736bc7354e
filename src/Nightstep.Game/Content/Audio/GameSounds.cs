// The game's clips beyond the sound bank: the menu's music, the player's death and one dash sound per dash effect. Synthesised in code; WarmUp builds every clip the game plays, so none is made mid-play.
using Nightstep.Engine.Audio;

namespace Nightstep.Game.Content.Audio;

/// <summary>
/// Hands out the game's audio clips, some taken straight from SoundBank and the rest synthesised
/// here on first use. Each synthesised clip has a Lazy field whose builder mixes a few tones into
/// one float buffer, normalises the mix and wraps it in an AudioClip. Reading All touches each of
/// those properties, which is how WarmUp forces the builds ahead of play. A clip added here must
/// therefore also be listed in All, or it will be built when it is first asked for.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Lazy runs its builder once, even when several threads ask at the same moment, and returns
    /// the same clip from then on.
    /// </summary>
    private static readonly Lazy<AudioClip> _menuMusic = new(BuildMenuMusic);
    private static readonly Lazy<AudioClip> _playerDeath = new(BuildPlayerDeath);
    private static readonly Lazy<AudioClip> _dashEmbers = new(BuildDashEmbers);
    private static readonly Lazy<AudioClip> _dashInk = new(BuildDashInk);
    private static readonly Lazy<AudioClip> _dashPetals = new(BuildDashPetals);
    private static readonly Lazy<AudioClip> _dashLightning = new(BuildDashLightning);

    /// <summary>The music of a mission.</summary>
    public static AudioClip MissionMusic => SoundBank.MusicLoop;

    /// <summary>A slow, warm 16-beat loop in D minor for the menus, joining seamlessly.</summary>
    public static AudioClip MenuMusic => _menuMusic.Value;

    /// <summary>A choked fall: a dull hit, then a tone sinking away.</summary>
    public static AudioClip PlayerDeath => _playerDeath.Value;

    /// <summary>The plain dash: a band of air.</summary>
    public static AudioClip DashSmoke => SoundBank.DashWhoosh;

    /// <summary>A hot, crackling rush.</summary>
    public static AudioClip DashEmbers => _dashEmbers.Value;

    /// <summary>A low, breathy swoop.</summary>
    public static AudioClip DashInk => _dashInk.Value;

    /// <summary>A glassy, ringing sweep.</summary>
    public static AudioClip DashPetals => _dashPetals.Value;

    /// <summary>A buzzing electric snap.</summary>
    public static AudioClip DashLightning => _dashLightning.Value;

    /// <summary>Every clip the game plays, the engine's bank included.</summary>
    public static IReadOnlyList<AudioClip> All =>
    [
        .. SoundBank.All, MenuMusic, PlayerDeath, DashEmbers, DashInk, DashPetals, DashLightning,
    ];

    /// <summary>Builds every clip now (about 50 ms once per run), so the first sound of a mission does not stall a frame.</summary>
    public static int WarmUp() => All.Count;

    /// <summary>
    /// Layers a pad, bells and a bass over four bars of four beats. The three sequences share Tempo
    /// and Beats, so they have the same length and can be mixed into one buffer; at 72 beats a
    /// minute, 16 beats last about 13.3 seconds.
    /// </summary>
    private static AudioClip BuildMenuMusic()
    {
        const float Tempo = 72f;
        const float Beats = 16f;
        var padTone = new Tone(Waveform.Saw, 220f, 220f, 0f, new Envelope(1.2f, 0.8f, 0.75f, 1.8f), 0.08f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 700f, FilterEndHz = 700f, FilterQ = 0.7f, VibratoHz = 3.5f, VibratoDepth = 0.05f,
        };
        var pad = new NoteSequence(Tempo, Beats, padTone);
        // MIDI note numbers, one chord a bar: D minor, B flat major, C major and A major. The last
        // one leads back to D minor when the loop restarts.
        float[][] chords = [[50, 57, 62, 65], [46, 53, 58, 62], [48, 55, 60, 64], [45, 52, 57, 61]];
        for (var bar = 0; bar < 4; bar++)
        {
            foreach (var note in chords[bar])
            {
                pad.Add(bar * 4f, 4f, note, 1f);
            }
        }

        var bellTone = new Tone(Waveform.Sine, 440f, 440f, 0.05f, new Envelope(0.004f, 0.9f, 0f, 0.8f), 0.22f);
        // Each run spells the chord of its bar and starts half a beat in, at 0.5, 4.5, 8.5 and
        // 12.5; a single note follows two beats later. If a chord changes, its run must change
        // with it.
        var bells = new NoteSequence(Tempo, Beats, bellTone)
            .AddRun(0.5f, 0.5f, 0.7f, 74, 77, 81)
            .Add(2.5f, 1f, 79, 0.6f)
            .AddRun(4.5f, 0.5f, 0.7f, 70, 74, 77)
            .Add(6.5f, 1f, 74, 0.5f)
            .AddRun(8.5f, 0.5f, 0.7f, 72, 76, 79)
            .Add(10.5f, 1f, 84, 0.6f)
            .AddRun(12.5f, 0.5f, 0.7f, 69, 73, 76)
            .Add(14.5f, 1.5f, 81, 0.5f);

        var bassTone = new Tone(Waveform.Triangle, 110f, 110f, 0f, new Envelope(0.02f, 0.5f, 0.5f, 0.6f), 0.4f)
        {
            Filter = FilterKind.OnePoleLowPass, FilterStartHz = 500f, FilterEndHz = 500f,
        };
        var bass = new NoteSequence(Tempo, Beats, bassTone);
        // Each root is the lowest note of the bar's chord, an octave down: 50 - 12 = 38 for the
        // first bar. The two arrays must be kept in step.
        float[] roots = [38, 34, 36, 33];
        for (var bar = 0; bar < 4; bar++)
        {
            // The root sounds from the first beat and its fifth, 7 semitones up, on the fourth,
            // softer, as a step towards the next bar.
            bass.Add(bar * 4f, 2.5f, roots[bar], 1f).Add(bar * 4f + 3f, 1f, roots[bar] + 7, 0.6f);
        }

        var buffer = new float[pad.LengthSamples];
        // Wrapping carries notes that ring past the end back to the start of the buffer. Without
        // it the pad's last chord would be cut off at the loop point and the join would be heard.
        pad.RenderInto(buffer, wrap: true);
        bells.RenderInto(buffer, wrap: true);
        bass.RenderInto(buffer, wrap: true);
        // Done once on the finished mix, so the layers keep their balance to one another and only
        // the overall peak is set.
        Synth.Normalize(buffer, 0.55f);
        return new AudioClip("MenuMusic", buffer);
    }

    /// <summary>
    /// Noise and a low sine start together as the blow, and a falling saw follows. The fixed noise
    /// seed makes the clip come out the same on each run.
    /// </summary>
    private static AudioClip BuildPlayerDeath()
    {
        var hit = new Tone(Waveform.Noise, 0f, 0f, 0.05f, Envelope.Pluck(0.12f), 0.8f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 2500f, FilterEndHz = 300f, NoiseSeed = 41u,
        };
        var fall = new Tone(Waveform.Saw, 330f, 70f, 0.7f, new Envelope(0.01f, 0.3f, 0.5f, 0.3f), 0.35f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 1600f, FilterEndHz = 250f, VibratoHz = 6f, VibratoDepth = 0.2f,
        };
        var thud = new Tone(Waveform.Sine, 120f, 45f, 0.25f, new Envelope(0.002f, 0.25f, 0f, 0.05f), 0.8f);
        // The buffer does not grow, so it has to hold the layer that ends last: the fall starts at
        // 0.04 s, lasts 0.7 s and releases for 0.3 s, ending at 1.04 s.
        var buffer = Synth.Silence(1.05f);
        Synth.AddTone(buffer, 0, hit);
        Synth.AddTone(buffer, 0, thud);
        Synth.AddTone(buffer, Synth.SamplesFor(0.04f), fall);
        Synth.Normalize(buffer, 0.8f);
        return new AudioClip("PlayerDeath", buffer);
    }

    /// <summary>
    /// The noise band sweeps upward, from 900 to 2400 Hz, for the rush. Its rendered length is the
    /// length of the clip, so the ticks and the low sine must fit inside it.
    /// </summary>
    private static AudioClip BuildDashEmbers()
    {
        var rush = new Tone(Waveform.Noise, 0f, 0f, 0.22f, new Envelope(0.03f, 0.15f, 0.4f, 0.12f), 0.8f)
        {
            Filter = FilterKind.BandPass, FilterStartHz = 900f, FilterEndHz = 2400f, FilterQ = 0.9f, NoiseSeed = 53u,
        };
        var buffer = Synth.Render(rush);
        // crackles: short bright ticks scattered over the rush
        float[] at = [0.02f, 0.05f, 0.09f, 0.12f, 0.16f, 0.2f, 0.25f];
        for (var i = 0; i < at.Length; i++)
        {
            // A seed of its own for each tick, 60 to 66, keeps the seven from being the same burst
            // repeated.
            var tick = new Tone(Waveform.Noise, 0f, 0f, 0.004f, Envelope.Pluck(0.012f), 0.6f)
            {
                Filter = FilterKind.HighPass, FilterStartHz = 3000f, FilterEndHz = 3000f, NoiseSeed = 60u + (uint)i,
            };
            Synth.AddTone(buffer, Synth.SamplesFor(at[i]), tick);
        }
        Synth.AddTone(buffer, 0, new Tone(Waveform.Sine, 150f, 90f, 0.2f, new Envelope(0.01f, 0.2f, 0f, 0.05f), 0.3f));
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip("DashEmbers", buffer);
    }

    /// <summary>
    /// The filter closes from 1400 to 350 Hz while the sine drops from 180 to 55 Hz, so the breath
    /// and the tone sink together. The breath is rendered first and sets the length.
    /// </summary>
    private static AudioClip BuildDashInk()
    {
        var breath = new Tone(Waveform.Noise, 0f, 0f, 0.3f, new Envelope(0.08f, 0.2f, 0.3f, 0.15f), 1f)
        {
            Filter = FilterKind.LowPass, FilterStartHz = 1400f, FilterEndHz = 350f, NoiseSeed = 71u,
        };
        var swoop = new Tone(Waveform.Sine, 180f, 55f, 0.3f, new Envelope(0.04f, 0.25f, 0.2f, 0.1f), 0.45f) { VibratoHz = 12f, VibratoDepth = 0.3f };
        var buffer = Synth.Render(breath);
        Synth.AddTone(buffer, 0, swoop);
        Synth.Normalize(buffer, 0.7f);
        return new AudioClip("DashInk", buffer);
    }

    private static AudioClip BuildDashPetals()
    {
        var air = new Tone(Waveform.Noise, 0f, 0f, 0.2f, new Envelope(0.04f, 0.16f, 0.25f, 0.1f), 0.5f)
        {
            Filter = FilterKind.HighPass, FilterStartHz = 2500f, FilterEndHz = 5000f, NoiseSeed = 83u,
        };
        var buffer = Synth.Silence(0.6f);
        Synth.AddTone(buffer, 0, air);
        // A root, its fifth and its octave: 88, 88 + 7 and 88 + 12. They start 0.03 s apart, at 0,
        // 0.03 and 0.06 s, so they are heard as a quick upward sweep rather than one chord.
        float[] notes = [88, 95, 100];
        for (var i = 0; i < notes.Length; i++)
        {
            // The same start and end frequency holds the pitch steady, unlike the gliding tones of
            // the other dashes.
            var chime = new Tone(Waveform.Triangle, Synth.MidiToHz(notes[i]), Synth.MidiToHz(notes[i]), 0.02f, new Envelope(0.002f, 0.35f, 0f, 0.2f), 0.25f);
            Synth.AddTone(buffer, Synth.SamplesFor(0.03f * i), chime);
        }
        Synth.Normalize(buffer, 0.6f);
        return new AudioClip("DashPetals", buffer);
    }

    private static AudioClip BuildDashLightning()
    {
        var snap = new Tone(Waveform.Noise, 0f, 0f, 0.02f, Envelope.Pluck(0.05f), 1f)
        {
            Filter = FilterKind.HighPass, FilterStartHz = 1800f, FilterEndHz = 1800f, NoiseSeed = 97u,
        };
        // Vibrato at 35 Hz is too fast to be heard as a wobble and roughens the square wave into a
        // buzz.
        var buzz = new Tone(Waveform.Square, 110f, 70f, 0.22f, new Envelope(0.005f, 0.1f, 0.5f, 0.08f), 0.35f)
        {
            Duty = 0.3f, Filter = FilterKind.LowPass, FilterStartHz = 5000f, FilterEndHz = 1500f, VibratoHz = 35f, VibratoDepth = 1.5f,
        };
        var crackle = new Tone(Waveform.Noise, 0f, 0f, 0.25f, new Envelope(0.01f, 0.2f, 0.2f, 0.05f), 0.4f)
        {
            Filter = FilterKind.BandPass, FilterStartHz = 4000f, FilterEndHz = 2500f, FilterQ = 2f, NoiseSeed = 101u,
        };
        var buffer = Synth.Silence(0.4f);
        Synth.AddTone(buffer, 0, snap);
        Synth.AddTone(buffer, 0, crackle);
        // Starts 10 ms late, so the sharp edge of the snap is heard before the buzz.
        Synth.AddTone(buffer, Synth.SamplesFor(0.01f), buzz);
        Synth.Normalize(buffer, 0.65f);
        return new AudioClip("DashLightning", buffer);
    }
}
