using NearMiss.Platform.Audio;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Audio;

/// <summary>Engine loops for the traffic, made once per vehicle kind: a low buzz at the kind's firing note.</summary>
public static class TrafficEngineSound
{
    private const int Frequency = 22050;
    private static readonly Dictionary<string, AudioClip> s_clips = new();

    /// <summary>The loop of a kind; <paramref name="hz"/> is the firing note (the source plays it at pitch 1.5).</summary>
    public static AudioClip For(string kind, float hz)
    {
        if (s_clips.TryGetValue(kind, out var clip)) return clip;
        // a whole number of cycles, so the loop joins without a click
        int cycles = Math.Max(1, (int)MathF.Round(hz * 0.5f));
        int n = (int)MathF.Round(cycles * Frequency / hz);
        var samples = new float[n];
        var noise = new Rng((ulong)kind.Length * 7919UL + (ulong)hz);
        for (int i = 0; i < n; i++)
        {
            float phase = (float)i * cycles / n;
            float saw = 2f * (phase * 1f - MathF.Floor(phase)) - 1f;
            float second = MathF.Sin(phase * MathF.Tau * 2f);
            samples[i] = 0.22f * saw + 0.1f * second + 0.04f * (noise.Value() * 2f - 1f);
        }
        clip = new AudioClip("Traffic " + kind, samples, Frequency, 1);
        s_clips[kind] = clip;
        return clip;
    }
}
