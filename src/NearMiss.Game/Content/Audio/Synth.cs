using NearMiss.Platform.Audio;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Audio;

/// <summary>
/// A small additive/subtractive synthesizer working on mono float buffers at <see cref="Rate"/>.
/// Everything is deterministic: noise comes from a seeded <see cref="Rng"/>. "Wrap" variants write past the end of
/// the buffer back to its start, which is how loops get seamless tails.
/// </summary>
public static class Synth
{
    /// <summary>Sample rate of every generated clip (Hz). Low enough to build all content fast, high enough for game audio.</summary>
    public const int Rate = 22050;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>One sample of a waveform at a phase given in cycles.</summary>
    public static float Osc(Wave w, double phase, Rng? noise = null)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin((float)(p * Math.Tau)),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Pulse25 => p < 0.25 ? 1f : -1f,
            Wave.Saw => (float)(2 * p - 1),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Noise => noise != null ? noise.Value() * 2f - 1f : 0f,
            _ => 0f,
        };
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Adds a tone gliding from <paramref name="freq"/> to <paramref name="freqEnd"/> (exponentially), shaped by an envelope.
    /// Optional vibrato (depth in semitones) and detuned unison voices.
    /// </summary>
    public static void AddTone(float[] buf, float start, float duration, float freq, Wave wave, float amp, Envelope env,
        float freqEnd = 0, bool wrap = false, float vibratoHz = 0, float vibratoSemis = 0, int unison = 1, float detuneCents = 0,
        Rng? noise = null)
    {
        if (freqEnd <= 0) freqEnd = freq;
        int s0 = (int)(start * Rate);
        int total = (int)((duration + env.release) * Rate);
        float invDur = duration > 0 ? 1f / duration : 0;
        bool glide = freqEnd != freq;
        for (int u = 0; u < unison; u++)
        {
            float det = unison == 1 ? 1f : MathF.Pow(2f, (detuneCents * (u / (float)(unison - 1) * 2 - 1)) / 1200f);
            double phase = u * 0.37;
            float a = amp / MathF.Sqrt(unison);
            for (int i = 0; i < total; i++)
            {
                int idx = s0 + i;
                if (!wrap && (idx < 0 || idx >= buf.Length)) { if (idx >= buf.Length) break; continue; }
                float t = i / (float)Rate;
                float f = glide ? freq * MathF.Pow(freqEnd / freq, MathF.Min(1f, t * invDur)) * det : freq * det;
                if (vibratoSemis != 0) f *= MathF.Pow(2f, vibratoSemis * MathF.Sin(MathF.Tau * vibratoHz * t) / 12f);
                phase += f / Rate;
                float e = env.At(t, duration);
                if (e <= 0 && t > duration) break;
                int w = wrap ? ((idx % buf.Length) + buf.Length) % buf.Length : idx;
                buf[w] += Osc(wave, phase, noise) * e * a;
            }
        }
    }

    /// <summary>Adds enveloped white noise (filter it afterwards, or pass a shaped envelope).</summary>
    public static void AddNoise(float[] buf, Rng rng, float start, float duration, float amp, Envelope env, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int total = (int)((duration + env.release) * Rate);
        for (int i = 0; i < total; i++)
        {
            int idx = s0 + i;
            if (!wrap && (idx < 0 || idx >= buf.Length)) { if (idx >= buf.Length) break; continue; }
            float t = i / (float)Rate;
            int w = wrap ? ((idx % buf.Length) + buf.Length) % buf.Length : idx;
            buf[w] += (rng.Value() * 2f - 1f) * amp * env.At(t, duration);
        }
    }

    /// <summary>Mixes <paramref name="src"/> into <paramref name="dst"/> at a sample offset, wrapping when asked.</summary>
    public static void Mix(float[] dst, float[] src, int offset, float gain, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int idx = offset + i;
            if (wrap) idx = ((idx % dst.Length) + dst.Length) % dst.Length;
            else if ((uint)idx >= (uint)dst.Length) continue;
            dst[idx] += src[i] * gain;
        }
    }

    /// <summary>Biquad filter in place (one pass, or two passes over a loop so the state at the seam matches).</summary>
    public static void Filter(float[] buf, FilterType type, float cutoff, float q = 0.707f, bool loop = false)
    {
        var bq = new Biquad(type, cutoff, q);
        if (loop) for (int i = 0; i < buf.Length; i++) bq.Process(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] = bq.Process(buf[i]);
    }

    /// <summary>Low-pass whose cut-off follows a function of time (filter sweeps, muffled crashes).</summary>
    public static void SweepLowPass(float[] buf, Func<float, float> cutoffAt, float q = 0.707f)
    {
        var bq = new Biquad(FilterType.LowPass, cutoffAt(0), q);
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 63) == 0) bq.Set(FilterType.LowPass, cutoffAt(i / (float)Rate), q);
            buf[i] = bq.Process(buf[i]);
        }
    }

    /// <summary>Soft saturation (tanh) with a drive factor.</summary>
    public static void Saturate(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    public static void Gain(float[] buf, float g) { for (int i = 0; i < buf.Length; i++) buf[i] *= g; }

    public static float Peak(float[] buf)
    {
        float p = 0;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static float Rms(float[] buf)
    {
        double sum = 0;
        foreach (var s in buf) sum += s * s;
        return buf.Length == 0 ? 0 : (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>Scales the buffer so its peak equals <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Gain(buf, peak / p);
    }

    /// <summary>Short fades at both ends so one-shots start and end at silence.</summary>
    public static void FadeEdges(float[] buf, float fadeIn, float fadeOut)
    {
        int a = Math.Min(buf.Length, Samples(fadeIn)), b = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>
    /// Turns a buffer longer than <paramref name="loopSamples"/> into a seamless loop of that length: the extra tail
    /// is cross-faded into the start, so the last sample runs straight on into the first.
    /// </summary>
    public static float[] MakeLoop(float[] buf, int loopSamples)
    {
        int fade = Math.Min(buf.Length - loopSamples, loopSamples / 2);
        var o = new float[loopSamples];
        Array.Copy(buf, o, loopSamples);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            o[i] = buf[i] * k + buf[loopSamples + i] * (1 - k);
        }
        return o;
    }

    /// <summary>Simple feedback echo over a loop (wraps so the tail feeds the start).</summary>
    public static void Echo(float[] buf, float delaySeconds, float feedback, float mix, bool loop)
    {
        int d = Math.Max(1, Samples(delaySeconds));
        var wet = new float[buf.Length];
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < buf.Length; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? wet[j] : (loop ? wet[j + buf.Length] : 0);
                wet[i] = buf[i] + prev * feedback;
            }
        for (int i = 0; i < buf.Length; i++) buf[i] += (wet[i] - buf[i]) * mix;
    }

    public static AudioClip ToClip(string name, float[] buf) => new(name, buf, Rate, 1);
}
