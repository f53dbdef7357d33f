using NearMiss.Platform.Audio;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

public class EngineSoundTests
{
    private const int Rate = AudioMixer.SampleRate;
    private const int Window = 4096;
    private readonly ITestOutputHelper _out;

    public EngineSoundTests(ITestOutputHelper output) => _out = output;

    /// <summary>The note heard at a time: the median of three windows' pitch estimates around it (Hz).</summary>
    private static float Heard(float[] mono, float time)
    {
        Span<float> three = stackalloc float[3];
        for (int k = 0; k < 3; k++)
        {
            int at = (int)((time + (k - 1) * 0.03f) * Rate) - Window / 2;
            at = Math.Clamp(at, 0, mono.Length - Window);
            three[k] = EngineRecording.Pitch(mono.AsSpan(at, Window), 25f, 250f);
        }
        three.Sort();
        return three[1];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void FlatOut_TheHeardEngineNote_ClimbsThroughEachGear_AndDropsAtEveryShift(int carIndex)
    {
        var rec = EngineRecording.FlatOut(carIndex, seconds: 20f);
        var log = rec.log;
        // the up-shifts: runs of frames with the gear change under way
        var shifts = new List<(int start, int end)>();
        for (int i = 1; i < log.Count; i++)
        {
            if (!log[i].changing || log[i - 1].changing) continue;
            int j = i;
            while (j < log.Count && log[j].changing) j++;
            if (j < log.Count && log[j].gear > log[i - 1].gear) shifts.Add((i, j));
            i = j;
        }
        Assert.True(shifts.Count >= 3, $"only {shifts.Count} up-shifts in 20 s flat out");

        float lastLowest = 0f;
        var at = new float[3];
        foreach (var (start, end) in shifts)
        {
            float before = Heard(rec.mono, log[start].time - 0.05f);
            // when the new gear engages the engine is at its slowest (the median of three looks ignores a stray octave)
            for (int k = 0; k < 3; k++) at[k] = Heard(rec.mono, log[Math.Min(log.Count - 1, end - 4 + 4 * k)].time);
            Array.Sort(at);
            float lowest = at[1];
            _out.WriteLine($"gear {log[start].gear} → {log[end].gear} at {log[start].time:F2} s: {before:F1} Hz before, {lowest:F1} Hz lowest");
            Assert.True(lowest < before * 0.93f, $"the note drops at the shift out of gear {log[start].gear} ({before:F1} → {lowest:F1} Hz)");

            // through the gear: from where it engaged up to just before the next shift
            if (lastLowest > 0f)
                Assert.True(before > lastLowest * 1.07f, $"the note climbs through gear {log[start].gear} ({lastLowest:F1} → {before:F1} Hz)");
            lastLowest = lowest;
        }

        // away from the shifts the heard note is the on-throttle layer's pitch times the voice's own note
        var ratios = new List<float>();
        for (int i = 0; i < log.Count; i += 6)
        {
            bool nearShift = false;
            foreach (var (start, end) in shifts) nearShift |= i > start - 10 && i < end + 10;
            if (!nearShift && log[i].pitch > 0f) ratios.Add(Heard(rec.mono, log[i].time) / log[i].pitch);
        }
        ratios.Sort();
        float median = ratios[ratios.Count / 2];
        int off = ratios.Count(r => MathF.Abs(r / median - 1f) > 0.04f);
        _out.WriteLine($"{ratios.Count} windows, {median:F1} Hz at pitch 1, {off} off by more than 4 %");
        Assert.True(off <= ratios.Count / 10, $"{off} of {ratios.Count} windows do not follow the engine's pitch");
    }
}
