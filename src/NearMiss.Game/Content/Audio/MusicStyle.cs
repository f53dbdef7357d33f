namespace NearMiss.Game.Content.Audio;

/// <summary>Recipe of one soundtrack loop: tempo, key, chord progression (scale degrees, one per bar) and pattern strings.</summary>
public sealed record MusicStyle(
    string name,
    float bpm,
    int rootMidi,
    bool minor,
    int[] progression,
    string kick,
    string snare,
    string hat,
    string bass,
    string arp,
    bool lead,
    bool keys,
    float padCutoff,
    ulong seed,
    int bars = 8);
