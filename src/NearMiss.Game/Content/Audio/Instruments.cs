/*
 * Builds the delegates that play the music's notes. Each factory fixes its settings and returns an
 * Instrument which, when called, goes through Voice: the note is drawn from time zero in a scratch
 * buffer, filtered or saturated there if a post step is given, and added to the caller's buffer at
 * gain times velocity. The drums ignore the pitch and duration they are handed. The noise-based
 * drums also capture one seeded generator, so their sound depends on the order in which notes are
 * rendered.
 */
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Audio;

/// <summary>The synthesizer's instruments for the music: drums, bass, keys, pads and leads.</summary>
public static class Instruments
{
    /// <summary>Renders a note into its own short buffer, lets <paramref name="post"/> filter it, then mixes it in.</summary>
    private static void Voice(float[] buf, float start, float length, bool wrap, Action<float[]> render, Action<float[]>? post = null, float gain = 1)
    {
        // Working in a scratch buffer keeps the post step off the notes already mixed into buf.
        // The length must cover the note and its release, or the tail is cut.
        var tmp = Synth.Buffer(length);
        render(tmp);
        post?.Invoke(tmp);
        Synth.Mix(buf, tmp, (int)(start * Synth.Rate), gain, wrap);
    }

    public static Instrument Kick(float gain = 0.9f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, 0.35f, wrap, tmp =>
        {
            Synth.AddTone(tmp, 0, 0.3f, 150f, Wave.Sine, 1f, Envelope.Hit(0.3f), 42f);
            Synth.AddTone(tmp, 0, 0.015f, 1200f, Wave.Triangle, 0.25f, Envelope.Hit(0.015f), 300f);
        }, tmp => Synth.Saturate(tmp, 1.6f), gain * v);

    public static Instrument Snare(ulong seed, float gain = 0.5f)
    {
        // Created once per instrument, not per hit: successive hits draw different noise, while
        // the same seed and note order give the same track again.
        var rng = new Rng(seed);
        return (buf, t, d, m, v, wrap) => Voice(buf, t, 0.25f, wrap, tmp =>
        {
            Synth.AddNoise(tmp, rng, 0, 0.2f, 0.8f, Envelope.Hit(0.18f));
            Synth.AddTone(tmp, 0, 0.1f, 220f, Wave.Triangle, 0.6f, Envelope.Hit(0.1f), 160f);
        }, tmp => Synth.Filter(tmp, FilterType.HighPass, 180f), gain * v);
    }

    public static Instrument Clap(ulong seed, float gain = 0.45f)
    {
        var rng = new Rng(seed);
        return (buf, t, d, m, v, wrap) => Voice(buf, t, 0.3f, wrap, tmp =>
        {
            // Three 20 ms bursts start at 0, 11 and 22 ms, and the longer tail follows at 33 ms,
            // so the ear hears several hands.
            for (int k = 0; k < 3; k++) Synth.AddNoise(tmp, rng, k * 0.011f, 0.02f, 0.7f, Envelope.Hit(0.02f));
            Synth.AddNoise(tmp, rng, 0.033f, 0.2f, 0.6f, Envelope.Hit(0.2f));
        }, tmp => Synth.Filter(tmp, FilterType.BandPass, 1400f, 0.9f), gain * v);
    }

    public static Instrument HiHat(ulong seed, float decay = 0.05f, float gain = 0.22f)
    {
        var rng = new Rng(seed);
        // The extra 0.02 s leaves room for the 0.01 s release of Envelope.Hit.
        return (buf, t, d, m, v, wrap) => Voice(buf, t, decay + 0.02f, wrap,
            tmp => Synth.AddNoise(tmp, rng, 0, decay, 1f, Envelope.Hit(decay)),
            tmp => Synth.Filter(tmp, FilterType.HighPass, 7000f), gain * v);
    }

    /// <summary>Saw bass through a low-pass with a plucky cut-off.</summary>
    public static Instrument Bass(float cutoff = 700f, float gain = 0.45f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, d + 0.06f, wrap, tmp =>
        {
            float f = Synth.NoteHz(m);
            Synth.AddTone(tmp, 0, d, f, Wave.Saw, 0.7f, new Envelope(0.004f, 0.12f, 0.7f, 0.05f), unison: 2, detuneCents: 6);
            // A sine one octave down carries the weight. The sweep below starts at twice the
            // cutoff and settles at 0.4 of it: 1400 Hz falling towards 280 Hz for the default 700.
            Synth.AddTone(tmp, 0, d, f * 0.5f, Wave.Sine, 0.6f, new Envelope(0.004f, 0.1f, 0.9f, 0.05f));
        }, tmp => Synth.SweepLowPass(tmp, x => cutoff * (0.4f + 1.6f * MathF.Exp(-x * 12f)), 1.1f), gain * v);

    /// <summary>Electric-piano-like keys: sine with a soft bell partial.</summary>
    public static Instrument Keys(float gain = 0.22f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, d + 0.5f, wrap, tmp =>
        {
            float f = Synth.NoteHz(m);
            Synth.AddTone(tmp, 0, d, f, Wave.Sine, 0.8f, new Envelope(0.005f, 0.8f, 0.35f, 0.4f));
            Synth.AddTone(tmp, 0, d, f * 2f, Wave.Sine, 0.25f, new Envelope(0.002f, 0.3f, 0.05f, 0.3f));
            // The factor 3.01 sits just off the third harmonic, which gives a slightly bell-like
            // edge. Its envelope has no sustain, so it dies after about 0.15 s however long the
            // key is held.
            Synth.AddTone(tmp, 0, d, f * 3.01f, Wave.Sine, 0.1f, Envelope.Hit(0.15f));
        }, null, gain * v);

    /// <summary>Wide detuned saw pad, low-passed.</summary>
    public static Instrument Pad(float cutoff = 1800f, float gain = 0.12f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, d + 0.6f, wrap,
            tmp => Synth.AddTone(tmp, 0, d, Synth.NoteHz(m), Wave.Saw, 1f, new Envelope(0.25f, 0.3f, 0.8f, 0.5f), unison: 2, detuneCents: 12),
            tmp => Synth.Filter(tmp, FilterType.LowPass, cutoff, 0.8f), gain * v);

    /// <summary>Square lead with vibrato.</summary>
    public static Instrument Lead(Wave wave = Wave.Pulse25, float cutoff = 3500f, float gain = 0.16f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, d + 0.15f, wrap,
            tmp => Synth.AddTone(tmp, 0, d, Synth.NoteHz(m), wave, 1f, new Envelope(0.01f, 0.1f, 0.75f, 0.12f),
                vibratoHz: 5.5f, vibratoSemis: 0.12f, unison: 2, detuneCents: 8),
            tmp => Synth.Filter(tmp, FilterType.LowPass, cutoff, 0.9f), gain * v);

    /// <summary>Short bright pluck for arpeggios.</summary>
    public static Instrument Pluck(float gain = 0.14f) => (buf, t, d, m, v, wrap) =>
        Voice(buf, t, 0.35f, wrap,
            tmp => Synth.AddTone(tmp, 0, 0.05f, Synth.NoteHz(m), Wave.Saw, 1f, new Envelope(0.002f, 0.18f, 0f, 0.15f)),
            tmp => Synth.SweepLowPass(tmp, x => 300f + 5000f * MathF.Exp(-x * 18f), 1.4f), gain * v);
}
