/*
 * Checks how touch, tilt, gamepad and wheel input turn into driving values, using a headless
 * engine stepped frame by frame. The simpler tests build one control on a canvas, touch it through
 * UISystem and read its input; the race tests start a run in a RunWorld and watch what
 * MobileButtons shows and computes. Settings are held in a static cache that outlives a test, so
 * tests that choose a control scheme clear it in a finally block. Input set on the engine is only
 * seen once frames have run, hence the short runs of frames before the assertions.
 */
using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Vehicle;

public sealed class DriverInputTests
{
    /// <summary>
    /// Returns the button's centre in screen coordinates, so a test can touch it without knowing
    /// the canvas scale or screen size.
    /// </summary>
    private static (Vector2 centre, UIController button) OneButton()
    {
        var canvas = UIBuilder.Canvas("Controls");
        var img = UIBuilder.Panel(canvas, "Pedal", UIRect.Center(0f, 0f, 300f, 300f));
        var c = (UIController)img.gameObject.AddComponent(new UIController { face = img });
        return (img.rectTransform.screenRect.center, c);
    }

    [Fact]
    public void OnScreenButton_RisesInAThirdOfASecond_AndFallsInAFifth()
    {
        // The frame time is fixed because the expected values are counted in frames. Rising at 3
        // per second, 10 frames (0.167 s) give about 0.5; falling at 5 per second, 7 frames (0.117
        // s) take about 0.58 off a full press and leave about 0.42.
        using var run = new HeadlessRunner(frameTime: 1f / 60f);
        VehicleSettings.ClearCache();
        run.Frame();
        var (centre, pedal) = OneButton();
        run.Frame();
        var ui = UISystem.Current!;
        ui.SetTouch(0, centre, true);
        run.Frames(10);
        Assert.True(pedal.pressing);
        Assert.Equal(pedal.pressedColor, pedal.face!.color);
        Assert.InRange(pedal.input, 0.45f, 0.55f);
        // That makes 22 frames, or 0.367 s, which is past the third of a second, so the input has
        // to stop at exactly 1 rather than overshoot.
        run.Frames(12);
        Assert.Equal(1f, pedal.input);
        ui.EndTouch(0);
        run.Frames(7);
        Assert.False(pedal.pressing);
        Assert.Equal(pedal.releasedColor, pedal.face.color);
        Assert.InRange(pedal.input, 0.3f, 0.5f);
        run.Frames(8);
        Assert.Equal(0f, pedal.input);
        pedal.enabled = false;
        Assert.Equal(0f, pedal.input);
    }

    [Theory]
    // gas, brake, steer, nitrous button input, can control → gas, brake, boost written
    [InlineData(0f, 0f, 0f, 1f, true, 1f, 0f, 2.5f)]     // nitrous alone gives full gas
    [InlineData(0.5f, 0.5f, 0.3f, 0f, true, 0.5f, 0.5f, 1f)] // gas and brake both reach the car
    [InlineData(1f, 0f, 1f, 1f, false, 0f, 0f, 1f)]      // a car without control gets nothing
    public void Feed_WritesTheRawInputs_OnlyToCarsWithControl(float gas, float brake, float steer, float nosButton, bool canControl, float gasOut, float brakeOut, float boostOut)
    {
        using var run = new HeadlessRunner();
        var car = new GameObject("Car").AddComponent<CarController>();
        car.canControl = canControl;
        // These starting values are also what the row without control expects, so that row fails
        // if Feed lets any gas, brake or boost through.
        car.gasInput = 0f; car.brakeInput = 0f; car.boostInput = 1f;
        // Maps the button's 0 to 1 onto a boost factor of 1 to 2.5. A released button gives 0,
        // raised to 1 (no boost); a full press gives 2.5; anything up to 0.4 still counts as 1.
        float nos = Math.Clamp(nosButton * 2.5f, 1f, 2.5f);
        MobileButtons.Feed([car], gas, brake, steer, 0f, nos, false);
        Assert.Equal(gasOut, car.gasInput, 3);
        Assert.Equal(brakeOut, car.brakeInput, 3);
        Assert.Equal(boostOut, car.boostInput, 3);
    }

    /// <summary>
    /// The scheme is chosen after the managers exist and before the race starts, so the race comes
    /// up with it. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static RunWorld TouchRace(DriverControls controls, string data)
    {
        var world = new RunWorld(data);
        world.CreateManagers();
        DriverControlsOption.Choose(controls);
        return world;
    }

    [Fact]
    public void Tilt_LevelGivesNoSteer_FullySidewaysTwice_AndSwitchingToButtonsBringsThemBack()
    {
        using var world = TouchRace(DriverControls.Tilt, HeadlessRunner.TempDataDirectory());
        try
        {
            var run = world.StartRace("3.Day", PlayMode.ENDLESS);
            world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
            var car = run.player!.GetComponent<CarController>()!;
            var buttons = GameObject.FindObjectOfType<MobileButtons>()!;
            var input = world.run.Engine.Input;
            input.AccelerometerAvailable = true;
            // Zero acceleration stands for a level device, the neutral point of the tilt steering.
            input.Acceleration = Vector3.Zero;
            world.run.Frames(3);
            Assert.Equal(0f, buttons.gyroInput);
            Assert.False(buttons.leftButton!.gameObject.activeSelf);
            var brake = buttons.brakeButton!.GetComponent<RectTransform>()!;
            var left = buttons.leftButton.GetComponent<RectTransform>()!;
            // Tilt needs no steering buttons, so the brake moves into the spot the hidden left
            // button occupied.
            Assert.Equal(left.anchoredPosition, brake.anchoredPosition);

            input.Acceleration = new Vector3(1f, 0f, 0f);
            world.run.Frames(2);
            Assert.Equal(2f, buttons.gyroInput, 3);
            // The doubled value reaches the car without being clamped to 1, so steerInput can
            // range beyond -1 to 1 here.
            Assert.Equal(2f, car.steerInput + 0f, 1);
            input.Acceleration = new Vector3(-1f, 0f, 0f);
            world.run.Frames(2);
            Assert.Equal(-2f, buttons.gyroInput, 3);

            // back to buttons during the run: the steering buttons return, the brake goes back to its place
            DriverControlsOption.Choose(DriverControls.Buttons);
            world.run.Frames(2);
            Assert.True(buttons.leftButton.gameObject.activeSelf && buttons.rightButton!.gameObject.activeSelf);
            Assert.Equal(buttons.orgBrakeButtonPos, brake.anchoredPosition);
            // The simulated device is still tilted fully left at this point, so a zero shows that
            // the tilt reading is dropped with the scheme and does not go on steering.
            Assert.Equal(0f, buttons.gyroInput);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    [Fact]
    public void TiltWithoutASensor_FollowsTheGamepadsLeftStick()
    {
        using var world = TouchRace(DriverControls.Tilt, HeadlessRunner.TempDataDirectory());
        try
        {
            var run = world.StartRace("3.Day", PlayMode.ENDLESS);
            world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
            var buttons = GameObject.FindObjectOfType<MobileButtons>()!;
            // No accelerometer is announced, so the stick takes its place and is doubled in the
            // same way as the tilt: -0.5 becomes -1.
            world.run.Engine.Input.SetVirtualPad(-0.5f);
            world.run.Frames(2);
            Assert.Equal(-1f, buttons.gyroInput, 3);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    [Fact]
    public void TheTutorial_ShowsInTheFirstRaceOnly()
    {
        // Both worlds share this directory, which is how the second one sees the preferences saved
        // by the first.
        string data = HeadlessRunner.TempDataDirectory();
        // The block disposes the first world before the second opens the same data, as a restart
        // of the game would.
        using (var world = new RunWorld(data))
        {
            world.StartRace("3.Day", PlayMode.ENDLESS);
            world.run.Frames(2);
            var tutorial = GameObject.Find("ButtonTutorial");
            Assert.True(tutorial != null && tutorial.activeSelf);
            // The flag is already stored while the tutorial is still on screen, so leaving the
            // race early would not bring it back.
            Assert.Equal(1, Preferences.GetInt(MobileButtons.FirstRaceKey, 0));
            world.run.Press(KeyCode.Space);
            world.run.Frames(30);
            world.run.Press(KeyCode.Space);
            Assert.False(tutorial!.activeSelf);
        }
        using (var again = new RunWorld(data))
        {
            again.StartRace("4.Night", PlayMode.ENDLESS);
            again.run.Frames(2);
            // A tutorial object that is missing and one that is inactive both count as not shown.
            Assert.False(GameObject.Find("ButtonTutorial")?.activeSelf ?? false);
        }
    }

    [Fact]
    public void KeyboardScheme_HidesTheOnScreenControls_AndSwitchingToButtonsShowsThem()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.Frames(2);
        var buttons = GameObject.FindObjectOfType<MobileButtons>()!;
        Assert.False(buttons.gasButton!.gameObject.activeSelf);
        // The component is switched off along with its button objects, so a change of scheme has
        // to enable both again.
        Assert.False(buttons.enabled);
        try
        {
            DriverControlsOption.Choose(DriverControls.Wheel);
            world.run.Frames(2);
            Assert.True(buttons.enabled && buttons.gasButton.gameObject.activeSelf);
            Assert.True(buttons.steeringWheel!.gameObject.activeSelf);
            Assert.False(buttons.leftButton!.gameObject.activeSelf);
        }
        finally { VehicleSettings.ClearCache(); }
    }

    /// <summary>
    /// The sign follows the angle, so -270 of 270 gives -1. Comparing to four decimals is finer
    /// than the hundredth steps, so an unrounded 0.0025 would fail the last row.
    /// </summary>
    [Theory]
    // wheel angle, maximum → input
    [InlineData(0f, 270f, 0f)]
    [InlineData(135f, 270f, 0.5f)]
    [InlineData(-270f, 270f, -1f)]
    [InlineData(0.675f, 270f, 0f)]  // 0.0025 rounds half to even
    public void SteeringWheelInput_IsTheAngleOverTheMaximum_InHundredths(float angle, float max, float expected) =>
        Assert.Equal(expected, UISteeringWheelController.InputOf(angle, max), 4);

    [Fact]
    public void SteeringWheel_TurnsWithTheDrag_AndSpringsBack()
    {
        using var run = new HeadlessRunner();
        run.Frame();
        var canvas = UIBuilder.Canvas("Wheel");
        var rect = UIBuilder.Empty(canvas, "SteeringWheel", UIRect.Center(0f, 0f, 400f, 400f));
        rect.gameObject.AddComponent(new SteeringWheelGraphic());
        var wheel = (UISteeringWheelController)rect.gameObject.AddComponent(new UISteeringWheelController());
        run.Frame();
        var c = rect.screenRect.center;
        var ui = UISystem.Current!;
        ui.SetTouch(0, c + new Vector2(0f, -100f), true);      // top of the wheel
        // The press has to be registered at the top before the finger moves, because the wheel
        // turns by the angle between successive touch positions. Screen y grows downwards, so
        // going from (0, -100) to (100, 0) is 90° clockwise, which counts as positive.
        run.Frame();
        ui.SetTouch(0, c + new Vector2(100f, 0f), true);       // a quarter turn right
        run.Frames(2);
        Assert.Equal(90f, wheel.steeringWheelAngle, 1);
        // 90 / 270 is 0.333, rounded to hundredths.
        Assert.Equal(0.33f, wheel.input, 3);
        ui.EndTouch(0);
        run.Frames(2);
        // The wheel returns by 20° a frame at this runner's step: 90 falls to 50 in two frames,
        // and the five frames below are more than the remaining 50 needs, so it must stop at
        // exactly 0.
        Assert.Equal(50f, wheel.steeringWheelAngle, 1);
        run.Frames(5);
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }
}
