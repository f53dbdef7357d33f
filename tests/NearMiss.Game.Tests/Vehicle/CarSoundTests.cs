/*
 * Checks which of a car's sounds play, and how loudly and at what pitch, as its speed, revs, gear
 * and switches change. Most tests spawn a catalogue car in a CarTestBed, bring it to a known
 * state, run a frame and read its AudioSource fields. CrashLoudness instead records the mixer's
 * output and measures the signal after an impact. The sound state, preferences and
 * TrafkoProperties are reached through statics, so tests that depend on them set them before
 * spawning the car.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Vehicle;

public class CarSoundTests
{
    /// <summary>The first catalogue car, with its own engine voice and horn.</summary>
    private static CarController SpawnCatalogueCar(CarTestBed bed, Vector3? at = null) =>
        bed.SpawnTemplate(CarTemplates.Create(CarModelLibrary.Cars[0]), at);

    /// <summary>
    /// The fields are read afresh on each call, so a source that has been remade in the meantime is
    /// the one returned.
    /// </summary>
    private static AudioSource[] Sources(CarController c) =>
    [
        c.engineSoundOn!, c.engineSoundOff!, c.engineSoundIdle!, c.windSound!, c.brakeSound!, c.reversingSound!, c.hornSound!,
        c.engineStartSound!, c.gearShiftingSound!, c.crashSound!,
    ];

    [Fact]
    public void WithSoundOff_EverySourceIsSilent_AndSwitchingItOn_RemakesAMissingSourceAndTheVolumesFollowAtOnce()
    {
        using var bed = new CarTestBed();
        // Sound goes off before the car exists, so its sources have to come up silent instead of
        // being turned down later.
        GameManager.Instance.SetSoundState(0);
        var c = SpawnCatalogueCar(bed);
        bed.Drive(1f);
        bed.Seconds(5f);
        c.highBeamHeadLightsOn = true;
        bed.Run.Frame();
        // At this speed the engine and wind would be heard, so zero volumes really come from the
        // sound state.
        Assert.True(c.engineRunning && c.speed > 40f, $"driving at {c.speed:F0} km/h");
        foreach (var s in Sources(c)) Assert.True(s.volume == 0f, $"{s.name} at {s.volume} with the sound off");
        // Muting works through the volume alone: the horn keeps playing at zero, which lets it be
        // heard as soon as sound returns.
        Assert.True(c.hornSound!.isPlaying);

        GameObject.Destroy(c.windSound!.gameObject);
        bed.Run.Frame();
        GameManager.Instance.SetSoundState(1);
        // No frame runs between SetSoundState and this check, so the call itself has to recreate
        // the source and restore the horn's volume. The engine and wind levels get one more frame,
        // since they depend on the driving state.
        Assert.True(c.windSound is { IsAlive: true }, "the lost wind source is made again");
        Assert.Equal(1f, c.hornSound.volume);
        bed.Run.Frame();
        Assert.True(c.engineSoundOn!.volume > 0.5f, $"engine {c.engineSoundOn.volume}");
        Assert.True(c.windSound.volume > 0f, $"wind {c.windSound.volume}");
        Assert.Equal(1, Sources(c).Count(s => s.name == CarController.WindName));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(150f, 0.5f)]
    [InlineData(300f, 1f)]
    [InlineData(400f, 1f)]
    public void TheWind_RisesWithSpeedToItsMostAt300(float kmh, float ofMost)
    {
        using var bed = new CarTestBed(highway: false);
        var c = SpawnCatalogueCar(bed);
        bed.Seconds(0.5f);
        // Speed is given in km/h and velocity in m/s: 150 km/h becomes 41.7 m/s and should give
        // half the maximum volume. Only one frame follows, so the car has hardly slowed when the
        // volume is read.
        bed.Body.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        bed.Run.Frame();
        Assert.Equal(ofMost * c.VPXSettings.maxWindSoundVolume, c.windSound!.volume, 3);
        Assert.InRange(c.windSound.pitch, 0.9f, 1f);
    }

    [Fact]
    public void KillingTheEngine_StopsAllThreeLayersAtTheNextStep_AndTheyFollowTheRevsWhileItRuns()
    {
        using var bed = new CarTestBed();
        var c = SpawnCatalogueCar(bed);
        bed.Drive(1f);
        bed.Seconds(4f);
        var layers = new[] { c.engineSoundOn!, c.engineSoundOff!, c.engineSoundIdle! };
        Assert.All(layers, l => Assert.True(l.isPlaying, l.name));
        // between gear changes, on full throttle
        for (int i = 0; i < 100 && (c.changingGear || c.effectiveGasInput < 0.9f); i++) bed.Run.Frame();
        // the wheels set the layers in the frame, before a gear change that ends in it lets the gas back in
        bed.Run.Frame();
        // All three layers share one pitch, set by the revs as a fraction of EnginePitchRpm;
        // halfway there, it lies midway between the minimum and maximum pitch.
        float expected = Mathf.Lerp(c.minEngineSoundPitch, c.maxEngineSoundPitch, c.engineRPM / CarController.EnginePitchRpm);
        Assert.All(layers, l => Assert.Equal(expected, l.pitch, 2));
        Assert.True(c.engineSoundOn!.volume > c.engineSoundOff!.volume, $"on the throttle the on-throttle layer leads (on {c.engineSoundOn.volume}, off {c.engineSoundOff.volume})");

        c.KillEngine();
        bed.Run.Frame();
        Assert.All(layers, l => Assert.False(l.isPlaying, l.name));
        Assert.All(layers, l => Assert.True(l.pitch <= 0.1f, $"{l.name} pitch {l.pitch}"));
    }

    [Fact]
    public void InReverse_TheWhineRisesWithSpeed_AndStopsWhenDrivingForward()
    {
        using var bed = new CarTestBed(highway: false);
        // The brake does nothing at or below minimumSpeed, and in a forward gear it is the brake
        // key that starts reversing. A limit of −1 lets it work from a standstill.
        var c = bed.Spawn(adjust: car => car.minimumSpeed = -1f);
        bed.Seconds(1.5f);
        bed.Drive(-1f);
        Assert.True(bed.SecondsUntil(() => c.direction == -1 && c.speed > 10f, 8f) >= 0f, "backing up");
        var s = c.reversingSound!;
        Assert.True(s.isPlaying);
        // Volume grows linearly with speed, e.g. 0.25 at 15 km/h and 0.5 at 30 km/h, and the pitch
        // takes the same value.
        Assert.Equal(Mathf.Lerp(0f, 1f, c.speed / 60f), s.volume, 2);
        Assert.Equal(s.volume, s.pitch, 3);

        // in reverse the throttle key brakes: the car stops and goes back into a forward gear
        bed.Drive(1f);
        Assert.True(bed.SecondsUntil(() => c.direction == 1, 5f) >= 0f, "back into a forward gear");
        bed.Run.Frame();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHighBeamSoundsTheHorn_OrTheSirenWhenOneIsFitted(bool siren)
    {
        using var bed = new CarTestBed();
        // the gameplay settings name their siren clip: resolve it as the game does
        ContentRegistry.Register();
        // Dropping the loaded settings after registering the content makes the next use of
        // Instance load them with the clip names resolvable.
        TrafkoProperties.Unload();
        var entry = CarModelLibrary.Cars[0];
        // Written before the spawn so that the car is set up with it. The false case stores 0
        // explicitly, so a value left by the other case cannot leak in.
        Preferences.SetInt(entry.templateName + "SirenAttached", siren ? 1 : 0);
        var c = SpawnCatalogueCar(bed);
        bed.Seconds(0.2f);
        Assert.False(c.hornSound!.isPlaying);
        Assert.NotNull(TrafkoProperties.Instance.sirenAudioClip);
        Assert.Same(siren ? TrafkoProperties.Instance.sirenAudioClip : c.hornClip, c.hornSound.clip);
        c.highBeamHeadLightsOn = true;
        bed.Run.Frame();
        Assert.True(c.hornSound.isPlaying);
        c.highBeamHeadLightsOn = false;
        bed.Run.Frame();
        Assert.False(c.hornSound.isPlaying);
    }

    /// <summary>Loudness (RMS) of the recording over the half second after the car first hits something.</summary>
    private static float CrashLoudness(float metresPerSecond)
    {
        using var bed = new CarTestBed(highway: false);
        var recording = new RecordingAudioOutput(6f);
        AudioMixer.For(bed.Run.Engine).Output = recording;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1f, 24f);
        wall.AddComponent(new BoxCollider { size = new Vector3(30f, 2f, 1f) });
        // The listener stands beside the road, 6 m short of the wall's centre, so both impacts are
        // heard from the same place.
        new GameObject("Listener").AddComponent<AudioListener>().transform.position = new Vector3(10f, 1.5f, 18f);
        var c = SpawnCatalogueCar(bed, new Vector3(0f, 0.05f, 0f));
        // one crash clip for both hits, so only the impact differs
        c.VPXSettings.crashClips = [c.VPXSettings.crashClips![0]];
        // past the engine's start (which would run it again)
        bed.Seconds(2.2f);
        // coasting with the engine off, so the hit is all there is to hear
        c.KillEngine();
        bed.Seconds(0.3f);
        bed.Body.velocity = new Vector3(0f, 0f, metresPerSecond);
        Assert.True(bed.SecondsUntil(() => c.hasBeenHit, 6f) >= 0f, "the car reaches the wall");
        // Marks the recording's length at the moment of impact, so that only what follows is
        // measured.
        int from = recording.FrameCount;
        bed.Seconds(0.5f);
        double sum = 0;
        var samples = recording.Samples;
        // Samples are interleaved in stereo, two per frame, so the frame index is doubled to find
        // the first sample.
        for (int i = from * 2; i < samples.Length; i++) sum += samples[i] * samples[i];
        return (float)Math.Sqrt(sum / Math.Max(1, samples.Length - from * 2));
    }

    [Fact]
    public void TheCrashSound_IsLouderTheHarderTheHit()
    {
        float soft = CrashLoudness(9f), hard = CrashLoudness(28f);
        // Without this floor, a silent soft hit would let the ratio below pass for nearly any hard
        // one.
        Assert.True(soft > 0.01f, $"a 9 m/s hit is heard ({soft:F3})");
        Assert.True(hard > soft * 1.4f, $"a 28 m/s hit ({hard:F3}) sounds louder than a 9 m/s one ({soft:F3})");
    }
}
