namespace NearMiss.Game.Content.Audio;

/// <summary>
/// A tiny step sequencer: notes on a grid of steps (sixteenths by default) rendered by instruments into one
/// buffer. Rendered as a loop, note tails past the end wrap to the start, so the loop point is seamless.
/// </summary>
public sealed class StepSequencer
{
    private readonly List<(int step, float length, float midi, float velocity, Instrument instrument)> _notes = new();

    public float bpm { get; }
    public int stepsPerBeat { get; }
    public int steps { get; }

    public StepSequencer(float bpm, int steps, int stepsPerBeat = 4)
    {
        this.bpm = bpm; this.steps = steps; this.stepsPerBeat = stepsPerBeat;
    }

    public float StepSeconds => 60f / bpm / stepsPerBeat;
    public float LengthSeconds => steps * StepSeconds;
    public int NoteCount => _notes.Count;

    public void Note(Instrument instrument, int step, float midi, float lengthSteps = 1, float velocity = 1)
    {
        if (step < 0 || step >= steps) return;
        _notes.Add((step, lengthSteps, midi, velocity, instrument));
    }

    /// <summary>
    /// Places hits from a pattern string repeated over the whole loop: 'x' full hit, 'o' soft hit, '.' rest.
    /// </summary>
    public void Pattern(Instrument instrument, string pattern, float midi = 60, float lengthSteps = 1, int fromStep = 0, int toStep = -1)
    {
        if (toStep < 0) toStep = steps;
        for (int s = fromStep; s < toStep; s++)
        {
            char c = pattern[(s - fromStep) % pattern.Length];
            if (c == 'x') Note(instrument, s, midi, lengthSteps, 1f);
            else if (c == 'o') Note(instrument, s, midi, lengthSteps, 0.55f);
        }
    }

    /// <summary>Samples <see cref="Render"/> makes: the length of the sequence at <see cref="Synth.Rate"/>.</summary>
    public int SampleCount => (int)Math.Round(LengthSeconds * Synth.Rate);

    public float[] Render(bool loop)
    {
        int length = SampleCount;
        var buf = new float[length];
        float st = StepSeconds;
        foreach (var n in _notes) n.instrument(buf, n.step * st, n.length * st, n.midi, n.velocity, loop);
        return buf;
    }
}
