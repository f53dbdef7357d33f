namespace NearMiss.Game.Content.Audio;

/// <summary>Oscillator shapes of the synthesizer.</summary>
public enum Wave { Sine, Square, Saw, Triangle, Pulse25, Noise }
