using System.Collections;
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

// Driver-side rules: reading and applying the driver's command, the highway's heading correction and edge limit, engine start and stop, resets.
public partial class CarController
{
    /// <summary>
    /// What the driver does this frame, rounded to a command's steps. The keyboard scheme reads the bound keys
    /// through the input layer's smoothed axes and a gamepad beside them (the triggers as analog pedals over their
    /// full travel, the left stick as analog steering with the gamepad's dead zone and sensitivity, its buttons as
    /// bound); the mobile and custom schemes read the raw inputs their components left on the car.
    /// </summary>
    internal DriverCommand ReadDriverCommand()
    {
        var s = VPXSettings;
        if (s.controllerType != VehicleSettings.ControllerType.Keyboard)
        {
            var held = (highBeamHeadLightsOn ? DriverButtons.Horn : 0) | (NGear ? DriverButtons.Neutral : 0);
            return DriverCommand.FromInputs(steerInput, gasInput, brakeInput, handbrakeInput, boostInput, held);
        }

        var keys = KeyBindings.Current;
        float vertical = Input.GetAxis(s.verticalInput);
        float gas = vertical, brake = Mathf.Clamp01(-vertical), steer = Input.GetAxis(s.horizontalInput);
        var pad = Input.state.Raw;
        if (pad.PadAvailable)
        {
            if (pad.PadRightTrigger > 0f) gas = MathF.Max(gas, pad.PadRightTrigger);
            if (pad.PadLeftTrigger > 0f) brake = MathF.Max(brake, pad.PadLeftTrigger);
            float stick = PlayerOptions.ShapeSteer(SteeringDevice.Gamepad, pad.PadLeftX);
            if (stick != 0f) steer = Mathf.Clamp(steer + stick, -1f, 1f);
        }

        var buttons = DriverButtons.None;
        if (keys.Held(DriverAction.Horn)) buttons |= DriverButtons.Horn;
        if (keys.Held(DriverAction.Neutral)) buttons |= DriverButtons.Neutral;
        if (keys.Pressed(DriverAction.LowBeams)) buttons |= DriverButtons.LowBeams;
        if (keys.Pressed(DriverAction.StartEngine)) buttons |= DriverButtons.StartEngine;
        if (keys.Pressed(DriverAction.RightIndicator)) buttons |= DriverButtons.RightIndicator;
        if (keys.Pressed(DriverAction.LeftIndicator)) buttons |= DriverButtons.LeftIndicator;
        if (keys.Pressed(DriverAction.Hazards)) buttons |= DriverButtons.Hazards;
        if (Input.GetKeyDown(s.shiftGearUp)) buttons |= DriverButtons.GearUp;
        if (Input.GetKeyDown(s.shiftGearDown)) buttons |= DriverButtons.GearDown;
        return DriverCommand.FromInputs(steer, gas, brake,
            keys.Held(DriverAction.Handbrake) ? 1f : 0f, keys.Held(DriverAction.Nitrous) ? DriverCommand.FullBoost : 1f, buttons);
    }

    private bool _hornHeld, _neutralHeld;

    /// <summary>The one place a driver's command reaches the car: live, recorded or replayed alike.</summary>
    internal void ApplyCommand(in DriverCommand c)
    {
        gasInput = c.Gas;
        brakeInput = c.Brake;
        steerInput = c.Steer;
        handbrakeInput = c.Handbrake;
        boostInput = c.Boost;
        // held buttons act when they go down or up, so that what else sets the lights or neutral stands meanwhile
        bool horn = c.Has(DriverButtons.Horn), neutral = c.Has(DriverButtons.Neutral);
        if (horn != _hornHeld) { _hornHeld = horn; highBeamHeadLightsOn = horn; }
        if (neutral != _neutralHeld) { _neutralHeld = neutral; NGear = neutral; }

        if (c.Has(DriverButtons.LowBeams)) lowBeamHeadLightsOn = !lowBeamHeadLightsOn;
        if (c.Has(DriverButtons.StartEngine)) KillOrStartEngine();
        if (c.Has(DriverButtons.RightIndicator)) indicatorsOn = indicatorsOn != IndicatorsOn.Right ? IndicatorsOn.Right : IndicatorsOn.Off;
        if (c.Has(DriverButtons.LeftIndicator)) indicatorsOn = indicatorsOn != IndicatorsOn.Left ? IndicatorsOn.Left : IndicatorsOn.Off;
        if (c.Has(DriverButtons.Hazards)) indicatorsOn = indicatorsOn != IndicatorsOn.All ? IndicatorsOn.All : IndicatorsOn.Off;

        if (!automaticGear)
        {
            if (c.Has(DriverButtons.GearUp) && currentGear < totalGears - 1 && !changingGear)
                StartRoutine(ChangingGear(direction == -1 ? 0 : currentGear + 1));
            if (c.Has(DriverButtons.GearDown) && currentGear >= 0)
                StartRoutine(ChangingGear(currentGear - 1));
        }
    }

    /// <summary>Beyond either edge of the road only steering back towards it has an effect.</summary>
    internal void RoadEdgeLimit()
    {
        if (!useHelpersForHighway || roadPooling == null) return;
        float x = transform.position.X;
        float w = roadPooling.roadWidth;
        if (x > w) steerInput = Mathf.Clamp(steerInput, -1f, 0f);
        else if (x < -w) steerInput = Mathf.Clamp(steerInput, 0f, 1f);
    }

    /// <summary>
    /// Heading correction: a steer term against the car's angle off the road axis, full opposite lock at 15°
    /// and twice that from 30°.
    /// </summary>
    internal void TXVariables()
    {
        verticalAngle = HeadingCorrection(transform.rotation);
    }

    /// <summary>The heading-correction steer term for a world rotation.</summary>
    public static float HeadingCorrection(Quaternion rotation)
    {
        float a = AngleFromIdentity(rotation);
        float y = rotation.eulerAngles.Y;
        float divisor = y >= 0f && y <= 180f ? -30f : 30f;
        return 2f * Mathf.Clamp(a / divisor, -1f, 1f);
    }

    private static float AngleFromIdentity(Quaternion q)
    {
        float dot = MathF.Abs(q.W); // dot with the identity
        if (dot > 1f - 0.000001f) return 0f;
        return MathF.Acos(MathF.Min(dot, 1f)) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>A car lying on its side or roof while nearly still is put back upright after 3 s.</summary>
    internal void ResetCar()
    {
        if (rigid == null) return;
        if (speed >= 5f || rigid.isKinematic || !VPXSettings.autoReset) return;
        float roll = transform.eulerAngles.Z;
        if (roll <= 60f || roll >= 300f) return;
        resetTime += Time.deltaTime;
        if (resetTime > 3f)
        {
            PutBackUpright();
            resetTime = 0f;
        }
    }

    private void PutBackUpright()
    {
        transform.rotation = Quaternion.Euler(0f, transform.eulerAngles.Y, 0f);
        transform.position += new Vector3(0f, 3f, 0f);
    }

    private void SteeringWheelModel()
    {
        if (SteeringWheel == null) return;
        if (!_steeringWheelRotCaptured)
        {
            orgSteeringWheelRot = SteeringWheel.localRotation;
            _steeringWheelRotCaptured = true;
        }
        float a = (FrontLeftWheelCollider?.wheelCollider?.steerAngle ?? 0f) * steeringWheelAngleMultiplier;
        Vector3 axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            SteeringWheelRotateAround.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        SteeringWheel.localRotation = orgSteeringWheelRot * Quaternion.AngleAxis(a, axis);
    }

    private void SteerSensitivity()
    {
        float s = steerInput;
        float t = s + verticalAngle;
        if (MathF.Abs(t) < MathF.Abs(s) && speed > 0f) steerInput = Mathf.MoveTowards(t, s, 3f / speed);
    }

    /// <summary>Starts the engine: it runs one second after the request.</summary>
    public void StartEngine() => StartRoutine(StartEngineDelayed());

    private IEnumerator StartEngineDelayed()
    {
        engineRunning = false;
        PlayEngineStartSound();
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        fuelInput = 1f;
        yield return new WaitForSeconds(1f);
    }

    public void KillEngine()
    {
        fuelInput = 0f;
        engineRunning = false;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    /// <summary>Puts a crashed car back upright, 3 m higher. Control and engine are the caller's to restore.</summary>
    public void Revive()
    {
        if (rigid != null) rigid.isKinematic = false;
        PutBackUpright();
        resetTime = 0f;
    }

    private static int StoredControllerType() => ProfileManager.MyProfile?.GetInt("ControllerType", 0) ?? 0;
}
