/*
 * Checks how the vehicle settings and the ground table are loaded, cached and applied to a car.
 * VehicleSettings and GroundMaterials each hand out one shared instance that outlives a test, so
 * the tests that read it clear the cache before they start and again in a finally block. The
 * HeadlessRunner comes first because it decides which content directory the files are read from.
 * The last test bypasses the cache by giving the controller its own settings object.
 */
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Vehicle;

public class VehicleSettingsTests
{
    [Fact]
    public void ShippedSettings_UseTheGamePresetAndTheKeyboard_WithClassDefaultsElsewhere()
    {
        using var run = new HeadlessRunner();
        VehicleSettings.ClearCache();
        try
        {
            var s = VehicleSettings.Instance;
            Assert.NotNull(s);
            Assert.Equal(VehicleSettings.BehaviorType.Trafko, s!.behaviorType);
            Assert.Equal(VehicleSettings.ControllerType.Keyboard, s.controllerType);
            Assert.Equal(0.02f, s.fixedTimeStep);
            Assert.Equal(KeyCode.Space, s.handbrakeKB);
            Assert.Equal(KeyCode.F, s.boostKB);
            Assert.Equal(KeyCode.C, s.changeCameraKB);
            Assert.Equal((KeyCode)306, s.shiftGearDown);
            Assert.Equal(3f, s.UIButtonSensitivity);
            // A second read must return the same object, because changes made to the settings in
            // memory would be lost if each read loaded them anew.
            Assert.Same(s, VehicleSettings.Instance);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    [Fact]
    public void AStoredControlsChoice_AppliedBeforeTheSettingsAreRead_ReachesThemWhenFirstRead()
    {
        using var run = new HeadlessRunner();
        VehicleSettings.ClearCache();
        try
        {
            Preferences.SetInt(NearMiss.Game.Shared.PlayerOptions.DriverControlsKey, (int)DriverControls.Tilt);
            // the start-up scene applies the choice while the file is still being read: it must not wait for it
            DriverControlsOption.Apply();
            // Apply has to remember the choice without reading Instance, which would trigger the
            // load.
            Assert.False(VehicleSettings.IsLoaded);
            var s = VehicleSettings.Instance!;
            // The first read picks up the remembered choice: Tilt means the Mobile controller with
            // the accelerometer on and the steering wheel off.
            Assert.Equal((VehicleSettings.ControllerType.Mobile, true, false), (s.controllerType, s.useAccelerometerForSteering, s.useSteeringWheelForSteering));
            // once read, a choice goes in at once, and only the latest one counts
            DriverControlsOption.Choose(DriverControls.Wheel);
            // The instance fetched earlier shows the new values, so Choose changes the loaded
            // object in place and holders of it need not fetch it again.
            Assert.Equal((VehicleSettings.ControllerType.Mobile, false, true), (s.controllerType, s.useAccelerometerForSteering, s.useSteeringWheelForSteering));
            // With the cache empty again, both calls below run before a read. Keyboard must win
            // over the Tilt stored and the Wheel chosen earlier.
            VehicleSettings.ClearCache();
            DriverControlsOption.Choose(DriverControls.Keyboard);
            DriverControlsOption.Apply();
            Assert.Equal(VehicleSettings.ControllerType.Keyboard, VehicleSettings.Instance!.controllerType);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    [Fact]
    public void ShippedGroundTable_HasTheRoadsSurfaces_AsphaltFirst()
    {
        using var run = new HeadlessRunner();
        GroundMaterials.ClearCache();
        try
        {
            var g = GroundMaterials.Instance!;
            var names = g.frictions.Select(f => f.groundMaterial).ToArray();
            Assert.Equal("Asphalt", names[0]);
            Assert.Contains("Grass", names);
            Assert.Contains("WetAsphalt", names);
            Assert.Contains("Snow", names);
            // ToDictionary throws on a repeated key, so this also requires each ground name to
            // occur once.
            var grip = g.frictions.ToDictionary(f => f.groundMaterial, f => f.sidewaysStiffness);
            // Grass and Snow are each compared with WetAsphalt but not with each other, so their
            // relative order is free.
            Assert.True(grip["Asphalt"] > grip["WetAsphalt"] && grip["WetAsphalt"] > grip["Grass"] && grip["WetAsphalt"] > grip["Snow"]);
        }
        finally { GroundMaterials.ClearCache(); }
    }

    [Fact]
    public void MissingSettings_ReadAsNothing_AndAreLookedForAgain()
    {
        // An empty content directory makes the first lookup find no settings file.
        string dir = HeadlessRunner.TempDataDirectory();
        using var run = new HeadlessRunner(contentDirectory: dir);
        VehicleSettings.ClearCache();
        try
        {
            Assert.Null(VehicleSettings.Instance);
            var car = new GameObject("car").AddComponent<CarController>();
            // A car still gets usable settings when there is no file: its own accessor falls back
            // to an object with the Trafko behaviour.
            Assert.Equal(VehicleSettings.BehaviorType.Trafko, car.VPXSettings.behaviorType);

            Directory.CreateDirectory(Path.Combine(dir, "VPXAssets"));
            File.WriteAllText(Path.Combine(dir, "VPXAssets", "VPX_Settings.json"), "{ \"controllerType\": \"Mobile\" }");
            // The cache is not cleared between the two reads, so this passes only if the earlier
            // null was not remembered.
            Assert.Equal(VehicleSettings.ControllerType.Mobile, VehicleSettings.Instance!.controllerType);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    [Theory]
    [InlineData(true, 0.01f)]
    [InlineData(false, 0.02f)]
    public void FixedTimeStep_SetsThePhysicsStep_OnlyWhenOverriding(bool overrideStep, float expected)
    {
        using var run = new HeadlessRunner();
        // Pins the starting step, so that the second row's 0.02 means the step was left alone even
        // though the settings ask for 0.01.
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        var settings = new VehicleSettings { overrideFixedTimeStep = overrideStep, fixedTimeStep = 0.01f };
        // The settings are assigned before AddComponent because the step is set while the
        // component is being added; no frame runs before the check.
        new GameObject("car").AddComponent(new CarController { VPXSettingsInstance = settings });
        Assert.Equal(expected, Time.fixedDeltaTime);
    }
}
