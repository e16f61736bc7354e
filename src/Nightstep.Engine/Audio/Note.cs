namespace Nightstep.Engine.Audio;

/// <summary>A note of a <see cref="NoteSequence"/>: start and length in beats, MIDI pitch, velocity 0..1.</summary>
public readonly record struct Note(float Beat, float Beats, float Midi, float Velocity = 1f);
