using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>
/// A catalogue car driven flat out on the race scene's empty road with the mixer's output recorded (no device needed):
/// what a player beside the car would hear, with the gearbox's state logged every frame.
/// </summary>
internal static class EngineRecording
{
    public const float Frame = 1f / 60f;

    /// <summary>One frame's gearbox and engine-sound state.</summary>
    public readonly record struct Sample(float time, int gear, bool changing, float rpm, float pitch, float speed);

    public sealed record Result(float[] mono, List<Sample> log);

    public static Result FlatOut(int carIndex, float seconds)
    {
        using var world = new RunWorld();
        // the music would drown the engine
        Preferences.SetInt("Music", 0);
        var recording = new RecordingAudioOutput(seconds + 8f);
        AudioMixer.For(world.run.Engine).Output = recording;
        var car = world.StartOnEmptyRoad("3.Day", carIndex);
        var run = world.run;
        run.Hold(KeyCode.UpArrow);
        run.WaitUntil(() => car.canControl, 300, "countdown ends");
        int startFrame = recording.FrameCount;
        var log = new List<Sample>((int)(seconds / Frame) + 1);
        for (float t = 0f; t < seconds; t += Frame)
        {
            run.Frame();
            log.Add(new Sample(t, car.currentGear, car.changingGear, car.engineRPM, car.engineSoundOn?.pitch ?? 0f, car.speed));
        }
        var all = recording.Mono();
        var mono = all.AsSpan(startFrame).ToArray();
        string? wav = Environment.GetEnvironmentVariable("NEARMISS_ENGINE_WAV");
        if (!string.IsNullOrEmpty(wav)) recording.WriteWav(wav);
        return new Result(mono, log);
    }

    /// <summary>
    /// The dominant period's frequency (Hz) of a window, from the cumulative-mean-normalised difference function
    /// (the first dip below the threshold, else the deepest), searched between <paramref name="minHz"/> and <paramref name="maxHz"/>.
    /// </summary>
    public static float Pitch(ReadOnlySpan<float> x, float minHz, float maxHz, int rate = AudioMixer.SampleRate)
    {
        int minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        int w = x.Length - maxLag;
        if (w <= 0) return 0f;
        var d = new float[maxLag + 1];
        for (int lag = 1; lag <= maxLag; lag++)
        {
            double s = 0;
            for (int i = 0; i < w; i++) { float e = x[i] - x[i + lag]; s += e * e; }
            d[lag] = (float)s;
        }
        double run = 0;
        var n = new float[maxLag + 1];
        n[0] = 1f;
        for (int lag = 1; lag <= maxLag; lag++)
        {
            run += d[lag];
            n[lag] = run > 0 ? (float)(d[lag] * lag / run) : 1f;
        }
        int best = -1;
        for (int lag = minLag; lag < maxLag; lag++)
        {
            if (n[lag] < 0.25f)
            {
                while (lag + 1 < maxLag && n[lag + 1] < n[lag]) lag++;
                best = lag;
                break;
            }
        }
        if (best < 0)
        {
            best = minLag;
            for (int lag = minLag; lag <= maxLag; lag++) if (n[lag] < n[best]) best = lag;
        }
        // parabolic refinement of the dip
        float refined = best;
        if (best > 1 && best < maxLag)
        {
            float a = n[best - 1], b = n[best], c = n[best + 1];
            float den = a - 2f * b + c;
            if (MathF.Abs(den) > 1e-9f) refined = best + 0.5f * (a - c) / den;
        }
        return rate / refined;
    }
}
