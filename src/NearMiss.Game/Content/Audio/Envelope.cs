namespace NearMiss.Game.Content.Audio;

/// <summary>Attack–decay–sustain–release envelope (seconds; sustain is a level 0–1). Release starts at the note's end.</summary>
public readonly struct Envelope
{
    public readonly float attack, decay, sustain, release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        this.attack = attack; this.decay = decay; this.sustain = sustain; this.release = release;
    }

    /// <summary>A percussive hit: instant attack, exponential-like decay over <paramref name="decay"/>.</summary>
    public static Envelope Hit(float decay) => new(0.002f, decay, 0f, 0.01f);
    /// <summary>Held at full level for the note with short edges.</summary>
    public static Envelope Gate(float edge = 0.005f) => new(edge, 0, 1, edge);

    public float At(float t, float noteLength)
    {
        if (t < 0) return 0;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) { float k = (t - attack) / decay; level = 1 - (1 - sustain) * (1 - (1 - k) * (1 - k)); }
        else level = sustain;
        if (t <= noteLength) return level;
        if (release <= 0) return 0;
        float r = (t - noteLength) / release;
        float atEnd = noteLength < attack ? noteLength / attack
            : noteLength < attack + decay ? 1 - (1 - sustain) * (1 - (1 - (noteLength - attack) / decay) * (1 - (noteLength - attack) / decay))
            : sustain;
        return r >= 1 ? 0 : atEnd * (1 - r) * (1 - r);
    }
}
