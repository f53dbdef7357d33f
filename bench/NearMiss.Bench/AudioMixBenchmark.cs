/*
 * Times AudioMixer.MixInto on a fixed scene, one call per simulated frame, and prints median, p99
 * and allocated bytes. The scene is built once; each frame then moves the listener, changes the
 * pitches, sometimes starts a one-shot and steps the engine, all before the measured span opens.
 * Only the mix call lies between the two timestamps, and the first 300 frames are run but not
 * counted.
 */
using System.Diagnostics;
using System.Numerics;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Bench;

/// <summary>
/// The mixer's cost with a highway's worth of sounds: 40 looping 3-D engine sounds (a third high-pass filtered),
/// pitches changing every frame, a listener driving along, and a pooled one-shot every 10 frames.
/// Prints µs per mixed block (≈35 ms of sound) and bytes allocated in steady state.
/// </summary>
public static class AudioMixBenchmark
{
    public static int Run()
    {
        using var run = new HeadlessRunner();
        const int rate = AudioMixer.SampleRate;
        var tone = new float[rate];
        // The clip lasts exactly one second and holds 110 whole cycles, so it loops without a
        // jump.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.1f * MathF.Sin(2f * MathF.PI * 110f * i / rate);
        var clip = new AudioClip("engine", tone, rate);
        var click = new AudioClip("click", new float[2205], rate);
        var listener = new GameObject("listener").AddComponent<AudioListener>();
        var sources = new AudioSource[40];
        for (int i = 0; i < sources.Length; i++)
        {
            var go = new GameObject("car" + i);
            go.transform.position = new Vector3((i % 4) * 3.5f - 5f, 0, i * 8f);
            sources[i] = (AudioSource)go.AddComponent(new AudioSource { clip = clip, loop = true, spatialBlend = 1f, minDistance = 2f, maxDistance = 50f, dopplerLevel = 0.5f, playOnAwake = false });
            if (i % 3 == 0) go.AddComponent(new AudioHighPassFilter { cutoffFrequency = 2000f, highpassResonanceQ = 2f });
            sources[i].Play();
        }
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[2 * 1536];
        var times = new List<double>(2000);
        long allocated = 0;
        for (int frame = 0; frame < 1800; frame++)
        {
            listener.transform.position += new Vector3(0, 0, 0.5f);
            // Pitches sweep from 0.8 to about 1.49 over 60 frames, shifted by 7 frames per source
            // to keep them out of step.
            for (int i = 0; i < sources.Length; i++) sources[i].pitch = 0.8f + 0.7f * ((frame + i * 7) % 60) / 60f;
            if (frame % 10 == 0) AudioOneShots.PlayAt(click, listener.transform.position + Vector3.UnitX);
            run.Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            mixer.MixInto(buf, 1536);
            long t1 = Stopwatch.GetTimestamp();
            // 1500 frames are counted and the list was created with room for 2000, so this Add,
            // which runs before the second allocation reading, never grows the list and adds no
            // bytes of its own.
            if (frame >= 300) { times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency); allocated += GC.GetAllocatedBytesForCurrentThread() - a0; }
        }
        times.Sort();
        Console.WriteLine($"audio mix: 40 voices, 1536-frame blocks: median {times[times.Count / 2]:F1} µs, p99 {times[(int)(times.Count * 0.99)]:F1} µs, {allocated} bytes allocated in {times.Count} blocks");
        return 0;
    }
}
