/*
 * Drives a catalogue car through a real run with nitrous and turbo fitted, then checks in the
 * recorded mixer output that the volume options silence the right sounds. The test first brings
 * the car's sources and the soundtrack into play and checks their audio groups. It then steps
 * through volume settings, measuring a short stretch of the recording for each with Rms.
 */
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Input;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>The options' three volumes over a real run: the car's every sound is an effect, the soundtrack is music.</summary>
public class CarSoundVolumeTests
{
    private const int Car = 5;

    /// <summary>
    /// Gives the root mean square of the stereo samples from the given frame on, and 0 instead of a
    /// division by zero when nothing was recorded after it.
    /// </summary>
    private static float Rms(RecordingAudioOutput rec, int fromFrame)
    {
        var s = rec.Samples;
        double sum = 0;
        int n = 0;
        for (int i = fromFrame * 2; i < s.Length; i++, n++) sum += s[i] * s[i];
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    [Fact]
    public void TheCarsSounds_FollowTheEffectsVolume_AndTheSoundtrack_TheMusicVolume()
    {
        using var world = new RunWorld(catalogue: true);
        var rec = new RecordingAudioOutput(30f);
        AudioMixer.For(world.run.Engine).Output = rec;
        string name = CarModelLibrary.Cars[Car].templateName;
        var car = world.StartOnEmptyRoad("3.Day", Car, p =>
        {
            // The upgrades are saved under the car's template name in the start callback, so the
            // run's car has nitrous and turbo sources to test.
            p.SaveData(name + ModApplier.NOSKey, true);
            p.SaveData(name + ModApplier.TurboKey, true);
        });
        world.run.Hold(KeyCode.UpArrow);
        world.run.WaitUntil(() => car.canControl, 400, "the countdown");
        world.run.Seconds(3);
        world.run.Hold(KeyCode.F);
        world.run.Seconds(1);
        // the soundtrack composes on worker threads: it plays once ready
        var bgm = SoundManager.Instance.m_BGM!;
        world.run.WaitUntil(() => bgm.isPlaying, 60 * 20, "the run's soundtrack");

        var carSources = car.GetComponentsInChildren<AudioSource>(true);
        string[] expected = [CarController.EngineOnName, CarController.EngineOffName, CarController.EngineIdleName, CarController.WindName, CarController.NosName, CarController.TurboName];
        // A silent case proves something only if the sources are running, so each of these must be
        // playing before volumes change.
        foreach (var n in expected) Assert.Contains(carSources, s => s.name == n && s.isPlaying);
        foreach (var s in carSources) Assert.True(s.group == AudioGroup.Effects, $"{s.name} is in {s.group}");
        Assert.Equal(AudioGroup.Music, bgm.group);

        // (master, music, effects) → heard or not, each over a third of a second after the change settles
        (int master, int music, int effects, bool heard, string what)[] cases =
        [
            (100, 0, 100, true, "the car alone"),
            (100, 0, 0, false, "effects at 0 silence every sound of the car"),
            (100, 100, 0, true, "the soundtrack alone"),
            (0, 100, 100, false, "master at 0 silences all"),
        ];
        foreach (var (master, music, effects, heard, what) in cases)
        {
            PlayerOptions.MasterVolume = master; PlayerOptions.MusicVolume = music; PlayerOptions.EffectsVolume = effects;
            // The first 0.15 s is left out of the measurement, so sound from the previous setting
            // does not count against this one.
            world.run.Seconds(0.15);
            int from = rec.FrameCount;
            world.run.Seconds(0.35);
            float rms = Rms(rec, from);
            if (heard) Assert.True(rms > 0.005f, $"{what}: rms {rms:F4}");
            else Assert.True(rms < 1e-4f, $"{what}: rms {rms:F5}");
        }
        // Checked after the last case: the silences came from the volumes, not from a car that had
        // stopped or run out of nitrous.
        Assert.True(car.speed > 100f && car.NOSSound!.isPlaying, $"still on the nitrous at {car.speed:F0} km/h");
    }
}
