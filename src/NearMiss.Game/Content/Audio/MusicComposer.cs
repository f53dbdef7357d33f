/*
 * Turns a style recipe into a finished mono loop. Track wraps Render in a clip that runs it on
 * demand and works out the clip's length beforehand from the same tempo and step count. Render
 * places drums, bass, pad and the optional keys, arpeggio and lead on a grid of sixteen steps per
 * bar, with pitches from ScaleNote, then renders the sequence and applies echo, saturation and
 * normalising. All randomness comes from the style's seed, so a style gives the same notes every
 * time.
 */
using NearMiss.Platform.Audio;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Audio;

/// <summary>Builds seamless soundtrack loops from a <see cref="MusicStyle"/> with the step sequencer.</summary>
public static class MusicComposer
{
    /// <summary>
    /// Semitone offsets of the seven scale degrees above the root. ScaleNote relies on there being
    /// exactly seven.
    /// </summary>
    private static readonly int[] s_minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] s_major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The menu tracks (calm) and the run tracks (driving).</summary>
    public static readonly MusicStyle[] MenuStyles =
    [
        new("Garage Groove", 96, 57, true, [0, 3, 6, 2], "x.......x.o.....", "....x.......x...", "..x...x...x...xo", "x..x..x.x..x..x.", "", false, true, 1500f, 11),
        new("Showroom Lights", 108, 60, false, [0, 5, 3, 4], "x.......x.......", "....x.......x..o", "o.x.o.x.o.x.o.x.", "x.....x...x.....", "x.x.x.x.x.x.x.x.", false, true, 2200f, 12),
    ];

    public static readonly MusicStyle[] RunStyles =
    [
        new("Overdrive", 138, 52, true, [0, 5, 2, 6], "x...x...x...x...", "....x.......x...", "o.x.o.x.o.x.o.xx", "x.xxx.xxx.xxx.xx", "", true, false, 2600f, 21),
        new("Night Highway", 124, 57, true, [0, 5, 3, 4], "x...x...x...x...", "....x.......x...", "..x...x...x...x.", "x.x.x.x.x.x.x.x.", "x.xxx.x.x.xxx.x.", true, false, 1800f, 22),
        new("Redline", 150, 55, true, [0, 6, 5, 4], "x...x...x...x.x.", "....x..o....x...", "xoxoxoxoxoxoxoxo", "xx.xxx.xxx.xxx.x", "", true, false, 3200f, 23),
    ];

    private static int ScaleNote(bool minor, int degree)
    {
        var s = minor ? s_minor : s_major;
        // Floor, not integer division, so degrees below the root work too: -1 gives octave -1 and
        // index 6, which in minor is 10 - 12 = -2 semitones. Degree 8 gives octave 1 and index 1,
        // so 14.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return s[d] + 12 * oct;
    }

    /// <summary>The track as a clip that composes itself the first time it is played (or loaded ahead).</summary>
    public static AudioClip Track(MusicStyle style) =>
        new("Music " + style.name, () => Render(style), new StepSequencer(style.bpm, style.bars * 16).SampleCount, Synth.Rate, 1);

    /// <summary>The track's samples: mono at <see cref="Synth.Rate"/>, the last sample running into the first.</summary>
    public static float[] Render(MusicStyle style)
    {
        // Track repeats this step count to state the clip's length, so change both together.
        int steps = style.bars * 16;
        var seq = new StepSequencer(style.bpm, steps);
        var rng = new Rng(style.seed);
        var kick = Instruments.Kick();
        // Derived seeds give each noise drum its own stream; rng itself serves only the motif, so
        // a change to the drums leaves the melody alone.
        var snare = Instruments.Snare(style.seed * 31 + 1);
        var hat = Instruments.HiHat(style.seed * 31 + 2);
        var openHat = Instruments.HiHat(style.seed * 31 + 3, 0.18f, 0.12f);
        var bass = Instruments.Bass(style.minor ? 650f : 800f);
        var pad = Instruments.Pad(style.padCutoff);
        var keys = Instruments.Keys();
        var pluck = Instruments.Pluck();
        var lead = Instruments.Lead();

        // drums: sparse in the first two bars so the loop breathes
        seq.Pattern(kick, style.kick, fromStep: 0);
        seq.Pattern(snare, style.snare, fromStep: 0);
        seq.Pattern(hat, style.hat, fromStep: 0);
        // With 8 bars the open hat falls in bars 3 and 7, at steps 62 and 126, leading into the
        // next group of four. HiHat ignores the note number 60.
        for (int bar = 3; bar < style.bars; bar += 4) seq.Note(openHat, bar * 16 + 14, 60, 1, 0.9f);

        // a motif of eighth notes, reused on every bar of the second half, following the chords
        var motif = new int[8];
        var rhythm = new bool[8];
        // The first eighth is always played. Its random value is still drawn, because the
        // comparison comes first, so the draw order is the same for every slot.
        for (int i = 0; i < 8; i++) { motif[i] = rng.Range(0, 5); rhythm[i] = rng.Value() < 0.7f || i == 0; }

        for (int bar = 0; bar < style.bars; bar++)
        {
            int degree = style.progression[bar % style.progression.Length];
            int chordRoot = style.rootMidi + ScaleNote(style.minor, degree);
            // Thirds, fifths and sevenths are stacked in scale degrees, so chord quality follows
            // the scale. Root 57 in minor at degree 3 gives 62, 65 and 69, a minor triad.
            int third = style.rootMidi + ScaleNote(style.minor, degree + 2);
            int fifth = style.rootMidi + ScaleNote(style.minor, degree + 4);
            int seventh = style.rootMidi + ScaleNote(style.minor, degree + 6);
            int b0 = bar * 16;

            // bass on the chord root, octave below
            for (int s = 0; s < 16; s++)
            {
                // The pattern repeats if shorter than a bar and must not be empty, as the modulo
                // would divide by zero.
                char c = style.bass[s % style.bass.Length];
                if (c == '.') continue;
                // Above 130 bpm, steps 6 and 14 jump up an octave.
                int note = chordRoot - 12 + (s % 8 == 6 && style.bpm > 130 ? 12 : 0);
                seq.Note(bass, b0 + s, note, 1.6f, c == 'x' ? 1f : 0.6f);
            }
            // pad holds the triad for the bar
            seq.Note(pad, b0, chordRoot + 12, 15.5f, 0.9f);
            seq.Note(pad, b0, third + 12, 15.5f, 0.8f);
            seq.Note(pad, b0, fifth + 12, 15.5f, 0.8f);
            if (style.keys)
            {
                int[] hits = [0, 6, 10];
                foreach (var h in hits)
                {
                    seq.Note(keys, b0 + h, chordRoot + 12, 3, 0.9f);
                    seq.Note(keys, b0 + h, third + 12, 3, 0.8f);
                    seq.Note(keys, b0 + h, seventh + 12, 3, 0.7f);
                }
            }
            if (style.arp.Length > 0)
            {
                int[] tones = [chordRoot + 24, third + 24, fifth + 24, third + 24];
                // Advances only on sounding steps, so rests don't skip chord tones.
                int k = 0;
                for (int s = 0; s < 16; s++)
                    if (style.arp[s % style.arp.Length] == 'x') seq.Note(pluck, b0 + s, tones[k++ % tones.Length], 1, 0.9f);
            }
            if (style.lead && bar >= style.bars / 2)
            {
                for (int i = 0; i < 8; i++)
                {
                    if (!rhythm[i]) continue;
                    // In odd bars the last two eighths move up two degrees, which varies the
                    // repeated motif.
                    int deg = degree + motif[i] + (bar % 2 == 1 && i >= 6 ? 2 : 0);
                    int note = style.rootMidi + 12 + ScaleNote(style.minor, deg);
                    // A note rings on through a following rest.
                    float len = i + 1 < 8 && !rhythm[i + 1] ? 3.5f : 1.7f;
                    seq.Note(lead, b0 + i * 2, note, len, 0.85f);
                }
            }
        }
        var buf = seq.Render(loop: true);
        // The delay is three quarters of a beat, or three steps: about 0.33 s at 138 bpm. With
        // loop set, echoes of the ending carry into the start.
        Synth.Echo(buf, 60f / style.bpm * 0.75f, 0.3f, 0.18f, loop: true);
        Synth.Saturate(buf, 1.2f);
        Synth.Normalize(buf, 0.8f);
        return buf;
    }
}
