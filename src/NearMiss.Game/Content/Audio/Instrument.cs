namespace NearMiss.Game.Content.Audio;

/// <summary>Renders one note into a buffer: start and duration in seconds, pitch as a MIDI note, velocity 0–1.</summary>
public delegate void Instrument(float[] buffer, float start, float duration, float midi, float velocity, bool wrap);
