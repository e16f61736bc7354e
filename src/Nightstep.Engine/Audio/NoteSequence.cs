// A tiny note sequencer: one instrument playing a list of notes at a tempo. Rendered once into a buffer,
// either as a one-off (jingles: the buffer runs until the last release has died) or as a seamless loop
// (music: exactly the sequence's length, with every tail that runs past the end wrapped onto the start).
namespace Nightstep.Engine.Audio;

public sealed class NoteSequence
{
    private readonly List<Note> _notes = new();

    /// <param name="instrument">The tone every note plays, retuned to the note's pitch and held for its length.</param>
    public NoteSequence(float beatsPerMinute, float lengthBeats, Tone instrument)
    {
        BeatsPerMinute = beatsPerMinute > 0f && float.IsFinite(beatsPerMinute) ? beatsPerMinute : 120f;
        LengthBeats = lengthBeats > 0f && float.IsFinite(lengthBeats) ? lengthBeats : 4f;
        Instrument = instrument;
    }

    public float BeatsPerMinute { get; }

    public float LengthBeats { get; }

    public Tone Instrument { get; }

    public IReadOnlyList<Note> Notes => _notes;

    public float SecondsPerBeat => 60f / BeatsPerMinute;

    public float LengthSeconds => LengthBeats * SecondsPerBeat;

    /// <summary>Samples of one pass of the loop.</summary>
    public int LengthSamples => Synth.SamplesFor(LengthSeconds);

    public NoteSequence Add(float beat, float beats, float midi, float velocity = 1f)
    {
        _notes.Add(new Note(beat, beats, midi, velocity));
        return this;
    }

    /// <summary>Adds the same note length and velocity at successive beats, one note per pitch.</summary>
    public NoteSequence AddRun(float beat, float beatsEach, float velocity, params float[] midis)
    {
        for (var i = 0; i < midis.Length; i++)
        {
            Add(beat + i * beatsEach, beatsEach, midis[i], velocity);
        }
        return this;
    }

    /// <summary>Renders into a new buffer; see the class comment for <paramref name="seamlessLoop"/>.</summary>
    public float[] Render(bool seamlessLoop)
    {
        var length = LengthSamples;
        if (!seamlessLoop)
        {
            foreach (var note in _notes)
            {
                var end = StartSample(note) + Synth.SamplesFor(ToneOf(note, 0).TotalSeconds);
                length = Math.Max(length, end);
            }
        }
        var buffer = new float[length];
        RenderInto(buffer, seamlessLoop);
        return buffer;
    }

    /// <summary>Adds the notes into <paramref name="dest"/> from its start (so several sequences can share one buffer).</summary>
    public void RenderInto(float[] dest, bool wrap, float gain = 1f)
    {
        for (var i = 0; i < _notes.Count; i++)
        {
            var note = _notes[i];
            Synth.AddTone(dest, StartSample(note), ToneOf(note, i), gain, wrap);
        }
    }

    private int StartSample(Note note) => (int)MathF.Round(note.Beat * SecondsPerBeat * AudioClip.SampleRate);

    private Tone ToneOf(Note note, int index) =>
        Instrument.AtPitch(Synth.MidiToHz(note.Midi)) with
        {
            Seconds = MathF.Max(0f, note.Beats) * SecondsPerBeat,
            Gain = Instrument.Gain * Math.Clamp(note.Velocity, 0f, 1f),
            NoiseSeed = Instrument.NoiseSeed + (uint)index * 7919u,
        };
}
