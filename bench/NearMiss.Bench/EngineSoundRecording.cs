using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Bench;

/// <summary>
/// What the player hears in a scripted run, as a WAV file: a catalogue car flat out from the countdown on the day
/// road with the traffic parked and the music off, for <c>--seconds</c> (default 20) after the countdown. Alongside
/// it, a CSV of time, gear, gear change, engine rpm and the engine layer's pitch per frame.
/// Usage: <c>engine-sound OUT.wav [--car N] [--seconds S]</c>.
/// </summary>
public static class EngineSoundRecording
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: engine-sound OUT.wav [--car N] [--seconds S]"); return 2; }
        string wav = args[1];
        int car = 0;
        float seconds = 20f;
        for (int i = 2; i + 1 < args.Length; i++)
        {
            if (args[i] == "--car") car = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = float.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        using var run = new HeadlessRunner();
        Preferences.SetInt("Music", 0);
        var recording = new RecordingAudioOutput(seconds + 12f);
        AudioMixer.For(run.Engine).Output = recording;
        GameBootstrap.Configure(run.Host, LaunchOptions.Parse(["--scene", "3.Day", "--mode", "OneWay", "--car", car.ToString(CultureInfo.InvariantCulture)], GameBootstrap.CommandLine));
        run.WaitUntil(() => SceneManager.GetActiveScene().name == "3.Day" && GameObject.FindObjectOfType<CarController>() != null, 600, "the race scene");
        var controller = GameObject.FindObjectOfType<CarController>()!;
        var pool = TrafficPooling.Instance;
        if (pool != null)
        {
            foreach (var tc in pool._trafficCars) tc.gameObject.SetActive(false);
            pool.enabled = false;
        }
        run.Hold(KeyCode.UpArrow);
        run.WaitUntil(() => controller.canControl, 600, "the countdown");
        using var csv = new StreamWriter(Path.ChangeExtension(wav, ".csv"));
        csv.WriteLine("time,gear,changing,rpm,pitch,speed");
        float dt = run.Host.Options.HeadlessFrameTime;
        for (float t = 0f; t < seconds; t += dt)
        {
            run.Frame();
            csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t:F3},{controller.currentGear},{(controller.changingGear ? 1 : 0)},{controller.engineRPM:F0},{controller.engineSoundOn?.pitch ?? 0f:F3},{controller.speed:F1}"));
        }
        recording.WriteWav(wav);
        Console.WriteLine($"{wav}: {recording.FrameCount / (float)AudioMixer.SampleRate:F1} s (the countdown included), car {car}");
        return 0;
    }
}
