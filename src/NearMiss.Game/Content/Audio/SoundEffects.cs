/*
 * Synthesizes the game's sounds from tones, noise and filters, with fixed seeds so that a recipe
 * gives the same samples on every call. One-shots draw into a buffer, shape it, fade the edges,
 * normalise and wrap the result in a clip. Most loops draw more than they need and let
 * Synth.MakeLoop blend the overhang into the start; Siren and CountingTick instead draw exactly
 * one period and filter it with loop set. The order of steps matters throughout: a filter shapes
 * only what was added before it, and normalising comes last to set the final level.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Audio;

/// <summary>The recipes of every sound effect. Each returns a fresh clip; <see cref="SoundLibrary"/> caches them.</summary>
public static class SoundEffects
{
    /// <summary>What an engine layer sounds like: full throttle, closed throttle, or idle.</summary>
    public enum EngineLayer { On, Off, Idle }

    /// <summary>Frequency nudged so that a whole number of cycles fits the loop (no seam).</summary>
    private static float LoopHz(float hz, int loopSamples, int multipleOf = 1)
    {
        // For 6 Hz in a 1.2 s loop, 7.2 cycles round to 7, giving 5.83 Hz. The lower bound keeps
        // at least multipleOf cycles, so a very low frequency can't round to zero.
        float cycles = MathF.Max(multipleOf, MathF.Round(hz * loopSamples / Synth.Rate / multipleOf) * multipleOf);
        return cycles * Synth.Rate / loopSamples;
    }

    /// <summary>
    /// An engine loop: one firing cycle (with half orders) is drawn from harmonics into a table and repeated,
    /// with a per-cycle jitter that repeats with the loop, plus filtered combustion noise cross-faded at the seam.
    /// </summary>
    public static AudioClip EngineLoop(EngineVoice voice, EngineLayer layer)
    {
        const float seconds = 0.8f;
        int L = Synth.Samples(seconds);
        float baseHz = voice.firingHz * (layer == EngineLayer.Idle ? 0.62f : 1f);
        // the table spans two firing periods, so half orders are whole harmonics of it
        float cycleHz = LoopHz(baseHz * 0.5f, L);
        // Recovers the whole number that LoopHz settled on. V8 at full throttle: 33 Hz over 0.8 s
        // is 26.4 cycles, rounded to 26, so cycleHz is 32.5.
        int cycles = (int)MathF.Round(cycleHz * L / Synth.Rate);
        // One generator feeds the phases, the jitter and the noise in that order, so an extra draw
        // changes everything after it. The layer is part of the seed, so the three layers of a
        // voice differ.
        var rng = new Rng(voice.seed * 7 + (ulong)layer);
        // A larger tilt makes the upper harmonics fall faster, so the closed-throttle and idle
        // layers are duller than full throttle.
        float tilt = voice.tilt + (layer == EngineLayer.Off ? 0.55f : layer == EngineLayer.Idle ? 0.35f : 0f);
        const int T = 2048;
        var table = new float[T];
        // Stops at 48 harmonics or near 3500 Hz, whichever comes first.
        int maxH = Math.Min(48, (int)(3500f / cycleHz));
        for (int h = 1; h <= maxH; h++)
        {
            // The table holds two firing periods, so odd harmonics are the half orders, scaled by
            // the voice. Harmonic 2 is the firing frequency itself and gets a boost below.
            bool half = (h & 1) == 1;
            float amp = MathF.Pow(h / 2f, -tilt) * (half ? voice.halfOrders : 1f);
            if (h == 2) amp *= 1.3f;
            // Scattered phases stop the harmonics from all peaking at the same point of the table.
            float ph = rng.Value() * MathF.Tau;
            for (int i = 0; i < T; i++) table[i] += amp * MathF.Sin(ph + MathF.Tau * h * i / T);
        }
        var jitter = new float[cycles];
        // Spread of loudness between cycles: idle varies by up to 28 percent either way, full
        // throttle by 8.
        float rough = layer == EngineLayer.Idle ? 0.28f : layer == EngineLayer.Off ? 0.16f : 0.08f;
        for (int c = 0; c < cycles; c++) jitter[c] = 1f + (rng.Value() * 2 - 1) * rough;

        // Overhang for MakeLoop to blend into the start.
        int extra = L / 4;
        var buf = new float[L + extra];
        for (int i = 0; i < buf.Length; i++)
        {
            // Kept in double, since the fraction of a growing position would lose precision in
            // float.
            double pos = (double)i * cycleHz / Synth.Rate;
            int ci = (int)Math.Floor(pos);
            double frac = pos - ci;
            float fi = (float)(frac * T);
            int i0 = (int)fi; float k = fi - i0;
            // Linear interpolation between table entries. The modulo on i0 matters as well: a
            // fraction just under 1 can round up to exactly T when cast to float.
            float s = table[i0 % T] * (1 - k) + table[(i0 + 1) % T] * k;
            // Blending towards the next cycle's jitter avoids a step in level at the cycle
            // boundary. The modulo makes the overhang repeat the jitter of the loop's start, so
            // both sides of the cross-fade match.
            float j0 = jitter[ci % cycles], j1 = jitter[(ci + 1) % cycles];
            buf[i] = s * (j0 + (j1 - j0) * (float)frac);
        }
        // Brings the tone to a known level first, so the noise amount and drive below act alike
        // for each voice.
        Synth.Normalize(buf, 1f);
        // combustion noise shaped by the firing pulses
        var noise = new float[buf.Length];
        // Gate(0) has no attack or release, so the noise stays at full level over the whole
        // buffer, overhang included.
        Synth.AddNoise(noise, rng, 0, buf.Length / (float)Synth.Rate, 1f, Envelope.Gate(0));
        Synth.Filter(noise, FilterType.BandPass, layer == EngineLayer.On ? 1400f : 700f, 0.6f);
        float noiseAmt = voice.noise * (layer == EngineLayer.On ? 1.2f : 0.8f);
        for (int i = 0; i < buf.Length; i++)
        {
            // Twice the table rate is the firing frequency, so there is one noise burst per
            // firing.
            double ph = (double)i * cycleHz * 2 / Synth.Rate;
            float pulse = 0.5f + 0.5f * MathF.Cos((float)(ph * Math.Tau));
            // Squaring narrows the bursts: midway between peak and trough the pulse is 0.5, but
            // its square is 0.25.
            buf[i] += noise[i] * noiseAmt * 3f * pulse * pulse;
        }
        Synth.Saturate(buf, layer == EngineLayer.On ? voice.drive : voice.drive * 0.6f);
        // filtering after the drive keeps the grit but takes the fizz off the edges
        Synth.Filter(buf, FilterType.LowPass, layer == EngineLayer.On ? 3000f : layer == EngineLayer.Off ? 1400f : 1700f, 0.7f);
        Synth.Filter(buf, FilterType.HighPass, 35f);
        // Comes after the filters, so that their output, not their input, is joined at the seam.
        var loop = Synth.MakeLoop(buf, L);
        Synth.Normalize(loop, layer == EngineLayer.On ? 0.85f : 0.7f);
        return Synth.ToClip($"Engine {voice.name} {layer}", loop);
    }

    /// <summary>
    /// Starter whine, then firing pulses that speed up and fade out. Pitches and the final pulse
    /// rate scale with the voice's firing frequency, which must be positive.
    /// </summary>
    public static AudioClip EngineStart(EngineVoice voice)
    {
        var buf = Synth.Buffer(1.5f);
        var rng = new Rng(voice.seed * 13);
        // starter motor: a ratcheting whine
        for (int c = 0; c < 9; c++)
            Synth.AddTone(buf, c * 0.065f, 0.05f, 70f + c * 4, Wave.Saw, 0.35f, new Envelope(0.005f, 0.04f, 0.4f, 0.02f));
        Synth.AddTone(buf, 0, 0.6f, 380f, Wave.Square, 0.05f, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 420f);
        // catch: firing pulses that speed up, then settle
        float t = 0.58f;
        // First gap between pulses. It shrinks by a fifth each time down to a floor: for V8 90,
        // 72, 57.6 ms and so on to about 21.6 ms.
        float period = 0.09f;
        while (t < 1.45f)
        {
            // Full strength until about 1.05 s, then a straight fall to roughly a tenth of that by
            // 1.45 s, where the loop ends.
            float amp = 0.9f * MathF.Min(1, (1.5f - t) * 2.2f);
            Synth.AddTone(buf, t, 0.05f, voice.firingHz * 1.4f, Wave.Saw, amp, Envelope.Hit(0.05f), voice.firingHz * 0.8f);
            Synth.AddNoise(buf, rng, t, 0.03f, amp * 0.4f, Envelope.Hit(0.03f));
            t += period;
            period = MathF.Max(1f / (voice.firingHz * 0.7f), period * 0.8f);
        }
        Synth.Filter(buf, FilterType.LowPass, 2500f);
        Synth.Saturate(buf, 1.8f);
        Synth.FadeEdges(buf, 0.003f, 0.15f);
        Synth.Normalize(buf, 0.8f);
        return Synth.ToClip($"Engine {voice.name} Start", buf);
    }

    /// <summary>
    /// Variant 0 is the lower, duller clunk and other values use the brighter settings; the variant
    /// also picks the noise seed.
    /// </summary>
    public static AudioClip GearShift(int variant)
    {
        var buf = Synth.Buffer(0.22f);
        var rng = new Rng(200 + (ulong)variant);
        Synth.AddNoise(buf, rng, 0, 0.06f, 0.8f, Envelope.Hit(0.06f));
        // Applied before the tones are added, so only the noise is band-limited and the low thump
        // stays whole.
        Synth.Filter(buf, FilterType.BandPass, variant == 0 ? 900f : 1300f, 1.2f);
        Synth.AddTone(buf, 0, 0.1f, variant == 0 ? 95f : 120f, Wave.Sine, 0.9f, Envelope.Hit(0.1f), 60f);
        Synth.AddTone(buf, 0.05f, 0.05f, 2200f + variant * 300, Wave.Triangle, 0.08f, Envelope.Hit(0.05f));
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        // a click under the engine, not over it
        Synth.Normalize(buf, 0.4f);
        return Synth.ToClip($"Gear Shift {variant + 1}", buf);
    }

    /// <summary>Tyre noise loop for a ground material: squeal on asphalt, rustle on grass, crunch on snow.</summary>
    public static AudioClip Skid(GroundKind ground)
    {
        const float seconds = 1.2f;
        int L = Synth.Samples(seconds);
        // A quarter more than the loop, to be blended into its start.
        var buf = new float[L + L / 4];
        var rng = new Rng(300 + (ulong)ground);
        float secs = buf.Length / (float)Synth.Rate;
        switch (ground)
        {
            case GroundKind.Asphalt:
                {
                    Synth.AddNoise(buf, rng, 0, secs, 0.5f, Envelope.Gate(0));
                    Synth.Filter(buf, FilterType.BandPass, 1800f, 1.5f);
                    // The squeal has its own buffer and is added after the band-pass, which
                    // therefore shapes only the hiss.
                    var sq = new float[buf.Length];
                    // Carrier and vibrato both complete whole cycles in the loop, so the overhang
                    // is in phase with the start. The overtone at f * 2 fits as well.
                    float f = LoopHz(1050f, L, 1);
                    Synth.AddTone(sq, 0, secs, f, Wave.Sine, 0.35f, Envelope.Gate(0), vibratoHz: LoopHz(6f, L), vibratoSemis: 0.5f);
                    Synth.AddTone(sq, 0, secs, f * 2, Wave.Sine, 0.12f, Envelope.Gate(0), vibratoHz: LoopHz(6f, L), vibratoSemis: 0.5f);
                    for (int i = 0; i < buf.Length; i++) buf[i] += sq[i];
                    break;
                }
            case GroundKind.Grass:
                Synth.AddNoise(buf, rng, 0, secs, 1f, Envelope.Gate(0));
                // Softens only the steady bed; the 40 short rustles come later and stay bright.
                // The high-pass then thins both.
                Synth.Filter(buf, FilterType.LowPass, 900f, 0.8f);
                for (int k = 0; k < 40; k++)
                    Synth.AddNoise(buf, rng, rng.Value() * secs, 0.03f, 0.5f, Envelope.Hit(0.03f));
                Synth.Filter(buf, FilterType.HighPass, 120f);
                break;
            // Any ground other than asphalt and grass gets the crunch: 90 short grains of random
            // strength over a faint bed.
            default:
                for (int k = 0; k < 90; k++)
                    Synth.AddNoise(buf, rng, rng.Value() * secs, 0.02f, 0.6f + rng.Value() * 0.4f, Envelope.Hit(0.02f));
                Synth.AddNoise(buf, rng, 0, secs, 0.15f, Envelope.Gate(0));
                Synth.Filter(buf, FilterType.BandPass, 2600f, 0.7f);
                break;
        }
        var loop = Synth.MakeLoop(buf, L);
        Synth.Normalize(loop, 0.7f);
        return Synth.ToClip($"Skid {ground}", loop);
    }

    /// <summary>
    /// Higher variants last longer, ring higher and throw more debris: 14, 20 and 26 pieces for
    /// variants 0, 1 and 2.
    /// </summary>
    public static AudioClip Crash(int variant)
    {
        float len = 1.1f + variant * 0.15f;
        var buf = Synth.Buffer(len);
        var rng = new Rng(400 + (ulong)variant);
        Synth.AddNoise(buf, rng, 0, 0.35f, 1f, Envelope.Hit(0.35f));
        // Closes from 6300 Hz towards 300 Hz over the noise alone, since the thump, metal and
        // debris are added later.
        Synth.SweepLowPass(buf, t => 6000f * MathF.Exp(-t * 4f) + 300f);
        Synth.AddTone(buf, 0, 0.25f, 90f, Wave.Sine, 1f, Envelope.Hit(0.25f), 45f);
        // The partials aren't whole multiples of one another, so they ring like sheet metal and
        // not like a chord.
        float[] metal = [317f, 519f, 853f, 1187f, 1663f];
        for (int k = 0; k < metal.Length; k++)
            Synth.AddTone(buf, 0.01f * k, 0.6f + variant * 0.1f, metal[k] * (1 + variant * 0.07f), Wave.Sine, 0.18f / (1 + k * 0.3f), Envelope.Hit(0.5f + 0.1f * variant));
        // debris rattling after the hit
        for (int k = 0; k < 14 + variant * 6; k++)
        {
            // For variant 0 the pieces start between 0.12 and 0.82 s, each quieter the later it
            // falls.
            float t = 0.12f + rng.Value() * (len - 0.4f);
            Synth.AddTone(buf, t, 0.04f, 1500f + rng.Value() * 3500f, Wave.Sine, 0.12f * (1 - t / len), Envelope.Hit(0.04f));
        }
        Synth.Saturate(buf, 2f);
        Synth.FadeEdges(buf, 0.001f, 0.2f);
        Synth.Normalize(buf, 0.95f);
        return Synth.ToClip($"Crash {variant + 1}", buf);
    }

    /// <summary>Looped filtered noise (wind, brakes, nitrous): cross-faded so it loops invisibly.</summary>
    private static AudioClip NoiseLoop(string name, float seconds, ulong seed, FilterType type, float cutoff, float q, float modHz, float modDepth, float peak)
    {
        int L = Synth.Samples(seconds);
        var buf = new float[L + L / 3];
        var rng = new Rng(seed);
        Synth.AddNoise(buf, rng, 0, buf.Length / (float)Synth.Rate, 1f, Envelope.Gate(0));
        Synth.Filter(buf, type, cutoff, q);
        if (modDepth > 0)
        {
            // The swell is fitted to the loop so that its gain agrees across the cross-fade. Wind
            // asks for 0.7 Hz over 3 s, 2.1 cycles, and gets 2. A depth of 0.5 moves the gain
            // between 1 and 0.5.
            float f = LoopHz(modHz, L);
            for (int i = 0; i < buf.Length; i++) buf[i] *= 1 - modDepth * 0.5f * (1 + MathF.Sin(MathF.Tau * f * i / Synth.Rate));
        }
        var loop = Synth.MakeLoop(buf, L);
        Synth.Normalize(loop, peak);
        return Synth.ToClip(name, loop);
    }

    public static AudioClip Wind() => NoiseLoop("Wind", 3f, 500, FilterType.LowPass, 700f, 0.9f, 0.7f, 0.5f, 0.7f);

    /// <summary>Draws into a buffer a third longer than the loop and cross-fades the overhang into the start.</summary>
    private static float[] Looped(float seconds, Action<float[], float> draw)
    {
        int L = Synth.Samples(seconds);
        var buf = new float[L + L / 3];
        // The callback gets the length of the whole buffer, not of the loop: a 1 s loop is drawn
        // for about 1.33 s. Filling less would leave silence to blend in.
        draw(buf, buf.Length / (float)Synth.Rate);
        return Synth.MakeLoop(buf, L);
    }

    private static float[] NoiseBed(ulong seed, float secs, FilterType type, float cutoff, float q, float amp)
    {
        var n = Synth.Buffer(secs);
        Synth.AddNoise(n, new Rng(seed), 0, secs, 1f, Envelope.Gate(0));
        Synth.Filter(n, type, cutoff, q);
        // Filtering changes the level by an amount that depends on type and cutoff; normalising
        // here makes amp the bed's real level in the mix.
        Synth.Normalize(n, amp);
        return n;
    }

    public static AudioClip Brake()
    {
        var loop = Looped(1f, (buf, secs) =>
        {
            // Pitch and vibrato run whole cycles in the 1 s loop, so the overhang lines up with
            // the start.
            Synth.AddTone(buf, 0, secs, 3100f, Wave.Sine, 0.4f, Envelope.Gate(0), vibratoHz: 9f, vibratoSemis: 0.15f);
            Synth.Mix(buf, NoiseBed(510, secs, FilterType.BandPass, 4500f, 1.2f, 0.3f), 0, 1f);
        });
        Synth.Normalize(loop, 0.6f);
        return Synth.ToClip("Brake", loop);
    }

    /// <summary>Reverse-gear whine: its pitch follows the car's speed.</summary>
    public static AudioClip Reversing()
    {
        var loop = Looped(1f, (buf, secs) =>
        {
            // 640 and 1280 Hz both fit the 1 s loop in whole cycles, so the cross-fade blends
            // matching waves.
            Synth.AddTone(buf, 0, secs, 640f, Wave.Sine, 0.6f, Envelope.Gate(0));
            Synth.AddTone(buf, 0, secs, 1280f, Wave.Triangle, 0.2f, Envelope.Gate(0));
            Synth.Mix(buf, NoiseBed(520, secs, FilterType.BandPass, 900f, 0.8f, 0.15f), 0, 1f);
        });
        Synth.Normalize(loop, 0.6f);
        return Synth.ToClip("Reversing", loop);
    }

    public static AudioClip Horn()
    {
        var loop = Looped(0.6f, (buf, secs) =>
        {
            Synth.AddTone(buf, 0, secs, 370f, Wave.Square, 0.5f, Envelope.Gate(0));
            Synth.AddTone(buf, 0, secs, 466f, Wave.Square, 0.45f, Envelope.Gate(0));
            // The filters and the drive run inside the callback, so the overhang gets the same
            // treatment as the start before the blend.
            Synth.Filter(buf, FilterType.LowPass, 1800f, 1.2f);
            Synth.Filter(buf, FilterType.HighPass, 200f, 0.7f);
            Synth.Saturate(buf, 1.5f);
        });
        Synth.Normalize(loop, 0.75f);
        return Synth.ToClip("Horn", loop);
    }

    /// <summary>Police wail: the pitch rises and falls; the total phase is rounded to whole cycles so the loop closes.</summary>
    public static AudioClip Siren()
    {
        const float seconds = 4f;
        int L = Synth.Samples(seconds);
        // The first pass stores the pitch curve and sums its cycles. The second can then scale the
        // curve by a factor that is known only once the total is.
        var freq = new double[L];
        double total = 0;
        for (int i = 0; i < L; i++)
        {
            double t = i / (double)L;
            // Starts and ends at zero, so the pitch is 640 Hz on both sides of the seam and peaks
            // at 1340 Hz.
            double sweep = 0.5 - 0.5 * Math.Cos(2 * Math.PI * 2 * t); // two wails per loop
            freq[i] = 640 + 700 * sweep;
            total += freq[i] / Synth.Rate;
        }
        // Stretches all frequencies by the same tiny ratio so that the final phase is a whole
        // number and the waves meet at the seam without a cross-fade.
        double scale = Math.Round(total) / total;
        var buf = new float[L];
        double ph = 0;
        for (int i = 0; i < L; i++)
        {
            ph += freq[i] * scale / Synth.Rate;
            float s = Synth.Osc(Wave.Triangle, ph) * 0.7f + Synth.Osc(Wave.Square, ph) * 0.2f;
            buf[i] = s;
        }
        // With loop set the filter treats the buffer as circular; a plain pass would start from
        // rest and spoil the join.
        Synth.Filter(buf, FilterType.LowPass, 3000f, 0.8f, loop: true);
        Synth.Normalize(buf, 0.75f);
        return Synth.ToClip("Siren", buf);
    }

    public static AudioClip Nitrous() => NoiseLoop("Nitrous", 1.5f, 600, FilterType.HighPass, 2500f, 0.7f, 11f, 0.25f, 0.7f);

    public static AudioClip TurboWhistle()
    {
        var loop = Looped(1f, (buf, secs) =>
        {
            // As in Brake, the whistle, its octave and the vibrato all fit the 1 s loop in whole
            // cycles.
            Synth.AddTone(buf, 0, secs, 2400f, Wave.Sine, 0.5f, Envelope.Gate(0), vibratoHz: 4f, vibratoSemis: 0.08f);
            Synth.AddTone(buf, 0, secs, 4800f, Wave.Sine, 0.12f, Envelope.Gate(0));
            Synth.Mix(buf, NoiseBed(610, secs, FilterType.BandPass, 3000f, 1f, 0.25f), 0, 1f);
        });
        Synth.Normalize(loop, 0.5f);
        return Synth.ToClip("Turbo Whistle", loop);
    }

    public static AudioClip BlowOff(int variant)
    {
        // Variant 1 is longer and starts from a lower filter frequency; it alone gets the flutter.
        float len = 0.45f + variant * 0.1f;
        var buf = Synth.Buffer(len);
        var rng = new Rng(700 + (ulong)variant);
        Synth.AddNoise(buf, rng, 0, len * 0.8f, 1f, new Envelope(0.01f, len * 0.7f, 0f, 0.05f));
        float f0 = variant == 0 ? 5000f : 3800f;
        var bq = new Biquad(FilterType.BandPass, f0, 1.6f);
        for (int i = 0; i < buf.Length; i++)
        {
            // Retunes every 64 samples, not each one, which saves work while the steps stay small.
            // For variant 0 the centre falls from 5600 Hz to about 1900 Hz at the end.
            if ((i & 63) == 0) bq.Set(FilterType.BandPass, f0 * MathF.Exp(-i / (float)Synth.Rate * 3f) + 600f, 1.6f);
            buf[i] = bq.Process(buf[i]);
        }
        // the valve flutter of the second variant
        if (variant == 1) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.6f + 0.4f * MathF.Sin(MathF.Tau * 28f * i / Synth.Rate);
        // Follows the flutter, so the edges reach silence whatever its phase.
        Synth.FadeEdges(buf, 0.003f, 0.08f);
        Synth.Normalize(buf, 0.7f);
        return Synth.ToClip($"Blow Off {variant + 1}", buf);
    }

    public static AudioClip IndicatorTick()
    {
        var buf = Synth.Buffer(0.12f);
        var rng = new Rng(800);
        Synth.AddNoise(buf, rng, 0, 0.006f, 0.8f, Envelope.Hit(0.006f));
        // The higher tone dies first, leaving the lower body of the click.
        Synth.AddTone(buf, 0, 0.05f, 2100f, Wave.Sine, 0.5f, Envelope.Hit(0.04f));
        Synth.AddTone(buf, 0, 0.08f, 760f, Wave.Triangle, 0.25f, Envelope.Hit(0.07f));
        Synth.FadeEdges(buf, 0.0005f, 0.03f);
        Synth.Normalize(buf, 0.6f);
        return Synth.ToClip("Indicator Tick", buf);
    }

    public static AudioClip ExhaustPop(int variant)
    {
        var buf = Synth.Buffer(0.25f);
        var rng = new Rng(900 + (ulong)variant);
        // Variant 0 pops once, variant 1 twice and so on, 55 ms apart with weaker noise each time.
        // The 0.25 s buffer has room for four complete pops.
        int pops = 1 + variant;
        for (int k = 0; k < pops; k++)
        {
            float t = k * 0.055f;
            Synth.AddNoise(buf, rng, t, 0.05f, 1f - k * 0.2f, Envelope.Hit(0.05f));
            Synth.AddTone(buf, t, 0.05f, 120f + variant * 25, Wave.Sine, 0.8f, Envelope.Hit(0.05f), 60f);
        }
        Synth.Filter(buf, FilterType.LowPass, 1500f + variant * 400, 0.9f);
        Synth.Saturate(buf, 2.5f);
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        Synth.Normalize(buf, 0.85f);
        return Synth.ToClip($"Exhaust Pop {variant + 1}", buf);
    }

    public static AudioClip NearMissPing()
    {
        var buf = Synth.Buffer(0.7f);
        Synth.AddTone(buf, 0, 0.05f, 880f, Wave.Triangle, 0.3f, Envelope.Hit(0.05f), 1760f);
        // After the short blip come a note, its fifth and its octave together. The higher ones are
        // quieter and die sooner, so the ping mellows as it rings.
        Synth.AddTone(buf, 0.04f, 0.6f, 1318.5f, Wave.Sine, 0.6f, Envelope.Hit(0.55f));
        Synth.AddTone(buf, 0.04f, 0.6f, 1975.5f, Wave.Sine, 0.35f, Envelope.Hit(0.45f));
        Synth.AddTone(buf, 0.04f, 0.3f, 2637f, Wave.Sine, 0.15f, Envelope.Hit(0.25f));
        Synth.FadeEdges(buf, 0.001f, 0.05f);
        Synth.Normalize(buf, 0.7f);
        return Synth.ToClip("Near Miss", buf);
    }

    public static AudioClip ButtonClick()
    {
        var buf = Synth.Buffer(0.08f);
        var rng = new Rng(1000);
        Synth.AddTone(buf, 0, 0.04f, 1700f, Wave.Sine, 0.7f, Envelope.Hit(0.035f), 1200f);
        Synth.AddNoise(buf, rng, 0, 0.01f, 0.4f, Envelope.Hit(0.01f));
        Synth.FadeEdges(buf, 0.0005f, 0.02f);
        Synth.Normalize(buf, 0.6f);
        return Synth.ToClip("Button Click", buf);
    }

    public static AudioClip LabelSlide()
    {
        var buf = Synth.Buffer(0.35f);
        var rng = new Rng(1100);
        Synth.AddNoise(buf, rng, 0, 0.3f, 1f, new Envelope(0.08f, 0.2f, 0f, 0.05f));
        var bq = new Biquad(FilterType.BandPass, 600f, 1.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            // The centre rises in a straight line from 600 to nearly 4600 Hz, tied to the buffer
            // length, so a longer buffer slows the slide.
            if ((i & 63) == 0) bq.Set(FilterType.BandPass, 600f + 4000f * i / buf.Length, 1.5f);
            buf[i] = bq.Process(buf[i]);
        }
        Synth.FadeEdges(buf, 0.002f, 0.05f);
        Synth.Normalize(buf, 0.55f);
        return Synth.ToClip("Label Slide", buf);
    }

    /// <summary>A looping stream of ticks while the results count up (four ticks per loop).</summary>
    public static AudioClip CountingTick()
    {
        // Four ticks at 0.06 s spacing fill the loop exactly; change the count, spacing and length
        // together or the rhythm stumbles at the seam. There is no edge fade, which would dip the
        // level on each repeat.
        int L = Synth.Samples(0.24f);
        var buf = new float[L];
        for (int k = 0; k < 4; k++)
            Synth.AddTone(buf, k * 0.06f, 0.03f, k % 2 == 0 ? 2400f : 2000f, Wave.Square, 0.4f, Envelope.Hit(0.025f), wrap: true);
        Synth.Filter(buf, FilterType.LowPass, 5000f, 0.7f, loop: true);
        Synth.Normalize(buf, 0.5f);
        return Synth.ToClip("Counting", buf);
    }

    public static AudioClip BombTick()
    {
        var buf = Synth.Buffer(0.16f);
        Synth.AddTone(buf, 0, 0.1f, 1046.5f, Wave.Square, 0.5f, new Envelope(0.002f, 0.08f, 0.2f, 0.03f));
        Synth.AddTone(buf, 0, 0.02f, 3000f, Wave.Sine, 0.4f, Envelope.Hit(0.02f));
        // Rounds off both the square beep and the short click, as both are already in the buffer.
        Synth.Filter(buf, FilterType.LowPass, 4000f);
        Synth.FadeEdges(buf, 0.0005f, 0.03f);
        Synth.Normalize(buf, 0.6f);
        return Synth.ToClip("Bomb Tick", buf);
    }

    public static AudioClip Explosion()
    {
        var buf = Synth.Buffer(2.2f);
        var rng = new Rng(1200);
        Synth.AddNoise(buf, rng, 0, 1.8f, 1f, new Envelope(0.005f, 1.6f, 0f, 0.2f));
        Synth.SweepLowPass(buf, t => 200f + 5000f * MathF.Exp(-t * 3f), 0.8f);
        // Added after the sweep, so the closing filter leaves the low boom alone. The saturation
        // that follows drives boom and noise together.
        Synth.AddTone(buf, 0, 0.8f, 70f, Wave.Sine, 1.2f, Envelope.Hit(0.8f), 28f);
        Synth.Saturate(buf, 2.5f);
        Synth.FadeEdges(buf, 0.001f, 0.3f);
        Synth.Normalize(buf, 0.95f);
        return Synth.ToClip("Explosion", buf);
    }
}
