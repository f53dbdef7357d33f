/*
 * Records a run for each way of driving and checks that the replay reproduces it. Prepare sets up
 * the profile, bindings and options, Drive plays one frame of scripted input, and Record ties them
 * together and returns the finished recording with its live figures. The test then replays copies
 * of the recording's bytes, first with default settings and then with the same controls. Settings
 * and key bindings are cached statically, so the test resets them at the end.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Run.Replays;

/// <summary>
/// Runs driven the ways a player drives — rebound keys, a gamepad with its own sensitivity and dead zone, the
/// on-screen controls with the mouse, tilt from the gamepad's stick — come out of a re-simulation as recorded, in a
/// world with the default settings and in one with the same choice of controls.
/// </summary>
public class ReplayInputTests
{
    public enum Driver { ReboundKeys, Gamepad, OnScreenButtons, OnScreenTilt }

    private static readonly KeyCode Gas = KeyCode.Keypad8, Left = KeyCode.Keypad4, Right = KeyCode.Keypad6,
        BrakeKey = KeyCode.Keypad2, NitrousKey = KeyCode.Keypad0, HornKey = KeyCode.Keypad5;

    /// <summary>
    /// Rebound keys and the gamepad both fall under the Keyboard choice; only the on-screen drivers
    /// have choices of their own.
    /// </summary>
    private static DriverControls Controls(Driver d) => d switch
    {
        Driver.OnScreenButtons => DriverControls.Buttons,
        Driver.OnScreenTilt => DriverControls.Tilt,
        _ => DriverControls.Keyboard,
    };

    private static void Prepare(Driver driver)
    {
        var profile = ProfileManager.MyProfile;
        // Gives the first car its nitrous. Without it the recording would hold no boost and the
        // check on the recorded commands would fail.
        profile.SaveData(CarModelLibrary.Cars[0].templateName + ModApplier.NOSKey, true);
        switch (driver)
        {
            case Driver.ReboundKeys:
                var keys = KeyBindings.Current;
                // Each key goes into slot 0 of its action. A refused binding fails the test with
                // the reason given by TryBind.
                foreach (var (action, key) in new[] { (DriverAction.Throttle, Gas), (DriverAction.SteerLeft, Left), (DriverAction.SteerRight, Right),
                             (DriverAction.Brake, BrakeKey), (DriverAction.Nitrous, NitrousKey), (DriverAction.Horn, HornKey) })
                    Assert.True(keys.TryBind(action, 0, key, out string refusal), refusal);
                keys.Save();
                break;
            case Driver.Gamepad:
                PlayerOptions.SetSteerSensitivity(SteeringDevice.Gamepad, 170);
                PlayerOptions.SetSteerDeadZone(SteeringDevice.Gamepad, 7);
                break;
            default:
                PlayerOptions.SetSteerSensitivity(SteeringDevice.Tilt, 130);
                DriverControlsOption.Choose(Controls(driver));
                break;
        }
    }

    /// <summary>
    /// The button aimed at in the previous frame, which lets Drive tell a new target from one
    /// already held.
    /// </summary>
    private static Component? s_lastTarget;

    private static Vector2 Centre(Component? c) => c!.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>One frame of the driver's hands: weaving, a brake, nitrous and a flash of the beams at set times.</summary>
    private static void Drive(RunWorld world, Driver driver, int frame)
    {
        var input = world.run.Engine.Input;
        // All input depends on the frame number alone, so the script is the same on every run. The
        // weave takes about 3.7 seconds per cycle, the brake comes in the last 0.8 s of every 7,
        // nitrous from 3 to 5.5 s of every 9, and the horn for the first 0.4 s of every 5.
        float t = frame / 60f;
        float weave = 0.83f * MathF.Sin(t * 1.7f);
        bool braking = t % 7f > 6.2f, nitrous = t % 9f is > 3f and < 5.5f, horn = t % 5f < 0.4f;
        switch (driver)
        {
            case Driver.ReboundKeys:
                world.run.Hold(Gas, !braking);
                world.run.Hold(BrakeKey, braking);
                // Keys are on or off, so the weave becomes a steering key only beyond 0.4 either
                // way, and near the middle neither is held.
                world.run.Hold(Left, weave < -0.4f);
                world.run.Hold(Right, weave > 0.4f);
                world.run.Hold(NitrousKey, nitrous);
                world.run.Hold(HornKey, horn);
                break;
            case Driver.Gamepad:
                // Partial trigger values, 0.61 for the brake and 0.93 for the gas, put analogue
                // input into the recording, not just on and off.
                input.SetVirtualPad(weave, 0f, braking ? 0.61f : 0f, braking ? 0f : 0.93f);
                world.run.Hold(KeyCode.JoystickButton0, nitrous);
                world.run.Hold(KeyCode.JoystickButton5, horn);
                break;
            case Driver.OnScreenButtons:
            case Driver.OnScreenTilt:
                var buttons = GameObject.FindObjectOfType<MobileButtons>()!;
                // the right mouse button holds the gas pedal, the left one presses what the pointer is on
                world.run.Hold(KeyCode.Mouse1, !braking);
                // The pointer can press only one button at a time, so the brake comes before
                // nitrous and nitrous before the lights. Steering buttons get their turn when none
                // of these is wanted; with tilt the stick steers and the pointer stays free.
                Component? target = braking ? buttons.brakeButton : nitrous ? buttons.NOSButton : horn ? buttons.headLightsButton : null;
                if (driver == Driver.OnScreenButtons && target == null && MathF.Abs(weave) > 0.4f)
                    target = weave < 0f ? buttons.leftButton : buttons.rightButton;
                // a new button is pressed afresh: the pointer lets go for a frame first
                if (target != s_lastTarget) { input.SetVirtualPointer(new Vector2(640f, 200f), false); s_lastTarget = target; }
                else if (target != null) input.SetVirtualPointer(Centre(target), true);
                if (driver == Driver.OnScreenTilt) input.SetVirtualPad(weave);
                break;
        }
    }

    private static Replay Record(Driver driver, out RunFigures live)
    {
        using var world = new RunWorld(catalogue: true);
        world.CreateManagers();
        // The profile and controls are set once the managers exist and before the race starts, so
        // the car and the recording begin with them.
        Prepare(driver);
        var run = world.StartRace("3.Day", PlayMode.ENDLESS, (int)Mode.OneWay);
        // The recording is picked up at the start of the race, so that the wait at the end can
        // tell that this very one has finished.
        var recording = CommandChannel.Active!.Replay;
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        var player = run.playerHandler!;
        // At most 20 seconds of driving at 60 frames a second, or less if the car crashes.
        for (int f = 0; f < 60 * 20 && !player.gameOver; f++) { Drive(world, driver, f); world.run.Frame(); }
        // The scripted input is let go first, so nothing held down interferes with the menu click
        // below.
        world.run.Engine.Input.ClearVirtual();
        if (!player.gameOver)
        {
            world.run.Press(KeyCode.Escape);
            world.run.Click("Menu");
        }
        // The run's figures are read from the header only after the channel names this recording
        // as its last finished one.
        world.run.WaitUntil(() => CommandChannel.LastRecorded == recording, 60 * 30, "the recording ends");
        live = recording.header.run!;
        return recording;
    }

    private static Replay Copy(byte[] file) => NearMiss.Game.Run.Replays.Replay.FromBytes(file, out string error) ?? throw new InvalidOperationException(error);

    [Theory]
    [InlineData(Driver.ReboundKeys)]
    [InlineData(Driver.Gamepad)]
    [InlineData(Driver.OnScreenButtons)]
    [InlineData(Driver.OnScreenTilt)]
    public void ARunDrivenThisWay_ReplaysAsRecorded_WithDefaultSettings_AndWithTheSameControls(Driver driver)
    {
        try
        {
            var recorded = Record(driver, out var live);
            Assert.True(live.distance > 0.2f && live.speedMax > 60f, $"the car was driven: {live.distance} km, {live.speedMax} km/h");
            // the inputs reached the car: it steered both ways and took the nitrous
            var frames = recorded.frames;
            // Gathered over all recorded frames: one clear steer each way and one frame of boost
            // are enough. This keeps a run in which the input never arrived from passing as a
            // faithful replay.
            bool left = false, right = false, boost = false;
            for (int i = 0; i < recorded.frameCount; i++)
            {
                var c = frames[i].command;
                left |= c.steer < -20; right |= c.steer > 20; boost |= c.boost > 0;
            }
            Assert.True(left && right && boost, $"steered left {left}, right {right}, nitrous {boost}");

            // each replay plays a copy read back from the file's bytes
            byte[] file = recorded.ToBytes();
            var verdict = ReplayRoundTripTests.Replay(Copy(file));
            Assert.True(verdict.reproduced, "default settings: " + verdict.summary);
            // The callback chooses the recorded driver's controls for the replay's world; the
            // first replay went without it.
            var same = ReplayRoundTripTests.Replay(Copy(file), () => DriverControlsOption.Choose(Controls(driver)));
            Assert.True(same.reproduced, "same controls: " + same.summary);
        }
        finally
        {
            // Prepare changed options and bindings that outlive the world, so they are dropped
            // even when an assertion fails, and later tests do not inherit them.
            VehicleSettings.ClearCache();
            KeyBindings.Reload();
        }
    }
}
