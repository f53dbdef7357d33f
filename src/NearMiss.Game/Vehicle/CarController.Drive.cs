/*
 * Runs the drivetrain: wheel speed, gas and clutch set the engine's revs, while road speed and
 * brake choose the gear. Engine uses the clutch and idle inputs that Clutch derives from
 * engineRPM, so each works with what the other last left. RevLimiter closes a second loop through
 * cutGas, which makes Clutch disengage. TorqueCurve has to fill the per-gear tables before the
 * steps that index them by currentGear. A gear change is a timed routine: changingGear is set at
 * its start, and the new gear and direction take effect after the delay.
 */
using System.Collections;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Vehicle;

// Engine, gearbox, clutch, rev limiter, nitrous and turbo: the numbers that decide how much torque reaches the wheels.
public partial class CarController
{
    public const string ZeroGearsError = "You are trying to set your vehicle gear to 0 or below! Why you trying to do this???";

    /// <summary>Gear tables every step; torque curves only when the top speed or shift threshold changed.</summary>
    public void TorqueCurve()
    {
        if (totalGears >= 1)
        {
            if (maxSpeedForGear == null || maxSpeedForGear.Length != totalGears) maxSpeedForGear = new float[totalGears];
            // One entry fewer than there are gears, because the top gear has nothing to shift up
            // to.
            if (targetSpeedForGear == null || targetSpeedForGear.Length != totalGears - 1) targetSpeedForGear = new float[totalGears - 1];

            // With maxspeed 200 and 5 gears the tops are 44, 88, 132, 176 and 220 km/h; a shifting
            // threshold of 0.75 puts the upshifts at 30, 60, 90 and 120.
            for (int i = 0; i < totalGears; i++)
                maxSpeedForGear[i] = Mathf.Lerp(0f, maxspeed * 1.1f, (float)(i + 1) / totalGears);

            if (autoGenerateTargetSpeedsForChangingGear)
                for (int i = 0; i < totalGears - 1; i++)
                    targetSpeedForGear[i] = Mathf.Lerp(0f, maxspeed * Mathf.Clamp01(gearShiftingThreshold), (float)(i + 1) / totalGears);
        }

        if (!autoGenerateGearCurves) return;
        if (orgMaxSpeed == maxspeed && orgGearShiftingThreshold == gearShiftingThreshold) return;

        if (totalGears < 1)
        {
            // Returns before the cached settings are stored, so the next call sizes the tables for
            // one gear and builds its curve.
            Log.Error(ZeroGearsError);
            totalGears = 1;
            return;
        }

        var curves = new AnimationCurve[totalGears];
        // Each curve needs a key at index 0 for MoveKey to replace below.
        for (int i = 0; i < totalGears; i++) curves[i] = new AnimationCurve(new Keyframe(0f, 1f));
        currentGear = 0;
        for (int i = 0; i < totalGears; i++)
        {
            var c = curves[i];
            if (i == 0)
            {
                // First gear pulls 2 at standstill, peaks at 2.5 at a fifth of its top speed and
                // fades to 0 at the top.
                c.MoveKey(0, new Keyframe(0f, 2f));
                c.AddKey(maxSpeedForGear[0] / 5f, 2.5f);
                c.AddKey(maxSpeedForGear[0], 0f);
            }
            else
            {
                // A float copy, so that i / n is not an integer division.
                float n = totalGears;
                // For second of 5 gears at maxspeed 200 the keys are 0.62 at 0, 0.9 at 30, 0.05 at
                // 100 and −3 at 160 km/h: the multiplier turns negative well past the gear's
                // range.
                c.MoveKey(0, new Keyframe(0f, Mathf.Lerp(1f, 0.05f, (i + 1) / n)));
                c.AddKey(Mathf.Lerp(0f, maxspeed * 0.75f, i / n), Mathf.Lerp(1f, 0.5f, i / n));
                c.AddKey(Mathf.Lerp(0f, maxspeed * 1.25f, (i + 1) / n), 0.05f);
                c.AddKey(2f * Mathf.Lerp(0f, maxspeed, (i + 1) / n), -3f);
            }
        }
        engineTorqueCurve = curves;
        orgMaxSpeed = maxspeed;
        orgGearShiftingThreshold = gearShiftingThreshold;
    }

    /// <summary>
    /// Keeps the index inside the curve table whatever currentGear holds.
    /// </summary>
    private int SafeGear => engineTorqueCurve.Length == 0 ? 0 : Mathf.Clamp(currentGear, 0, engineTorqueCurve.Length - 1);

    /// <summary>Torque multiplier of the current gear at a road speed (km/h); 0 before the curves exist.</summary>
    public float EvaluateGearTorque(float roadSpeed)
    {
        if (engineTorqueCurve.Length == 0) return 0f;
        return engineTorqueCurve[SafeGear].Evaluate(roadSpeed);
    }

    internal void Engine(float step)
    {
        var r = rigid;
        if (r != null) speed = r.velocity.magnitude * 3.6f;

        steerAngle = Mathf.Lerp(orgSteerAngle, highspeedsteerAngle, speed / highspeedsteerAngleAtspeed);

        if (r != null)
            sleepingRigid = r.velocity.magnitude < 0.01f && Mathf.Abs(steerInput) < 0.01f &&
                            Mathf.Abs(effectiveGasInput) < 0.01f && r.angularVelocity.magnitude < 0.01f;

        // Only the driven axle loads the engine; every type but FWD is read from the rear wheels.
        float w = _wheelTypeChoise == WheelType.FWD
            ? AverageRoadSpeed(FrontLeftWheelCollider, FrontRightWheelCollider)
            : AverageRoadSpeed(RearLeftWheelCollider, RearRightWheelCollider);

        float gearTop = maxSpeedForGear.Length > 0 ? maxSpeedForGear[Mathf.Clamp(currentGear, 0, maxSpeedForGear.Length - 1)] : 1f;
        // With the clutch engaged (0) road speed alone loads the engine: 22 km/h in a 44 km/h gear
        // gives 0.5. With it pulled (1) that share vanishes and gas revs the engine freely. In
        // reverse, direction −1 makes a negative wheel speed count as positive load.
        float load = Mathf.Lerp(0f, 1f, (1f - clutchInput) * (w * direction) / gearTop);
        float demand = Mathf.Clamp01(load + idleInput + effectiveGasInput * clutchInput);

        // The raw revs move by at most engineInertia * 100 a call, and zero fuelInput drops them
        // to 0 at once; engineRPM then follows smoothly, faster at high revs.
        rawEngineRPM = Mathf.Clamp(Mathf.MoveTowards(rawEngineRPM, maxEngineRPM * 1.1f * demand, engineInertia * 100f), 0f, maxEngineRPM * 1.1f) * fuelInput;
        engineRPM = Mathf.Lerp(engineRPM, rawEngineRPM, Mathf.Lerp(step * 5f, step * 50f, rawEngineRPM / maxEngineRPM));

        // A latch: braking while rolling forward clears it, and only letting go of the brake below
        // 5 km/h sets it again, so without autoReverse a held brake stops the car without going on
        // into reverse.
        if (autoReverse || (effectiveBrakeInput < 0.1f && speed < 5f)) canGoReverseNow = true;
        else if (effectiveBrakeInput > 0f && LocalForwardVelocity > 1f) canGoReverseNow = false;
    }

    private static float AverageRoadSpeed(CarWheel? a, CarWheel? b) =>
        ((a?.wheelRPMToSpeed ?? 0f) + (b?.wheelRPMToSpeed ?? 0f)) * 0.5f;

    /// <summary>The body's velocity along the car's forward axis, m/s.</summary>
    private float LocalForwardVelocity => rigid == null ? 0f : transform.InverseTransformDirection(rigid.velocity).Z;

    internal void GearBox()
    {
        float vz = LocalForwardVelocity;
        bool automatic = automaticGear;

        if (brakeInput > 0.9f && vz < 1f && canGoReverseNow && automatic && !semiAutomaticGear && !changingGear && direction != -1)
            ShiftGear(-1);
        else if (brakeInput < 0.1f && vz > -1f && direction == -1 && !changingGear && automatic && !semiAutomaticGear)
            ShiftGear(0);

        if (automatic)
        {
            float flRpm = FrontLeftWheelCollider?.wheelCollider?.rpm ?? 0f;
            // Needs the front left wheel turning forwards, so a missing wheel, read as 0 rpm,
            // blocks upshifts.
            if (currentGear < totalGears - 1 && !changingGear && currentGear < targetSpeedForGear.Length &&
                speed >= targetSpeedForGear[currentGear] && flRpm > 0f && (!semiAutomaticGear || direction != -1))
                ShiftGear(currentGear + 1);

            // Shifting down waits for 80% of the upshift speed, so the box does not hunt: up at 30
            // km/h, down below 24.
            if (currentGear > 0 && !changingGear && currentGear - 1 < targetSpeedForGear.Length &&
                speed < targetSpeedForGear[currentGear - 1] * 0.8f && direction != -1)
                ShiftGear(currentGear - 1);
        }

        ReversingSound();
    }

    private GearChange? _gearChange;
    private Routine? _gearRoutine;

    /// <summary>Starts a gear change; a car shifts all through a run, so the routine and its handle are reused.</summary>
    private void ShiftGear(int gear)
    {
        // A change still running keeps its own object, so Begin cannot overwrite its gear and
        // step.
        var change = _gearChange is { running: false } idle ? idle : _gearChange = new GearChange(this);
        change.Begin(gear);
        _gearRoutine = RestartRoutine(_gearRoutine, change);
    }

    /// <summary><see cref="ChangingGear"/> as a reusable routine object: the same two steps.</summary>
    private sealed class GearChange(CarController car) : IEnumerator
    {
        private int _gear, _step;
        private WaitForSeconds _wait = new(car.gearShiftingDelay);
        public bool running;

        public void Begin(int gear)
        {
            _gear = gear; _step = 0; running = true;
            if (_wait.Seconds != car.gearShiftingDelay) _wait = new WaitForSeconds(car.gearShiftingDelay);
        }

        public object Current => _wait;

        public bool MoveNext()
        {
            if (_step++ == 0)
            {
                car.BeginGearChange(_gear);
                return true;
            }
            running = false;
            // The second call finishes the change; _step is past 2 on later calls, so it cannot be
            // applied twice.
            if (_step == 2) car.EndGearChange(_gear);
            return false;
        }

        public void Reset() => _step = 0;
    }

    private void BeginGearChange(int gear)
    {
        changingGear = true;
        if (VPXSettings.useTelemetry) Log.Info("Shifted to: " + gear);
        PlayGearShiftSound();
    }

    private void EndGearChange(int gear)
    {
        // Reverse shares gear index 0 with first gear; only direction tells them apart.
        if (gear == -1)
        {
            currentGear = 0;
            direction = -1;
        }
        else
        {
            currentGear = gear;
            direction = 1;
        }
        changingGear = false;
    }

    /// <summary>Gear change: gas cut and clutch pulled for <see cref="gearShiftingDelay"/>, then the new gear (−1 = reverse).</summary>
    public IEnumerator ChangingGear(int gear)
    {
        // Used for the driver's manual shifts; keep its steps matched with GearChange.
        BeginGearChange(gear);
        yield return new WaitForSeconds(gearShiftingDelay);
        EndGearChange(gear);
    }

    internal void Clutch(float step)
    {
        if (engineRunning)
        {
            idleInput = Mathf.Lerp(1f, 0f, engineRPM / minEngineRPM);
            // Stays at 1 up to two thirds of minimumSpeed, then falls to 0: with 30 it is 1 at 20,
            // 0.5 at 25 and 0 at 30.
            minGasInput = Mathf.Clamp(Mathf.Lerp(3f, 0f, speed / minimumSpeed), 0f, 1f);
        }
        else
        {
            idleInput = 0f;
            minGasInput = 0f;
        }

        float c;
        if (currentGear == 0)
        {
            if (useClutchMarginAtFirstGear && launched < 0.25f) c = 1f;
            else
            {
                float r = AverageRoadSpeed(RearLeftWheelCollider, RearRightWheelCollider);
                float firstTarget = targetSpeedForGear.Length > 0 ? targetSpeedForGear[0] : maxSpeedForGear.Length > 0 ? maxSpeedForGear[0] : 1f;
                // Without gas the clutch stays pulled. At full gas it starts from clutchInertia
                // and closes as the wheels near the first shift speed: 0.25 becomes 0.125 halfway
                // there.
                c = Mathf.Lerp(1f, Mathf.Lerp(clutchInertia, 0f, r / firstTarget), Mathf.Abs(effectiveGasInput));
            }
        }
        else c = changingGear ? 1f : 0f;

        clutchInput = Mathf.Lerp(clutchInput, c, step * 5f);
        // These cases skip the easing above and open the clutch at once.
        if (cutGas || handbrakeInput >= 0.1f) clutchInput = 1f;
        if (NGear) clutchInput = 1f;
        clutchInput = Mathf.Clamp01(clutchInput);
    }

    internal void RevLimiter()
    {
        // The gap stops the cut from flickering: at a maximum of 7000 it starts at 7350 and holds
        // until the revs are below 7000.
        if (useRevLimiter && engineRPM >= maxEngineRPM * 1.05f) cutGas = true;
        else if (engineRPM < maxEngineRPM) cutGas = false;
    }

    internal void NOS(float step)
    {
        EnsureNosSources();
        // ReadDriverCommand sends 1 when the nitrous key is up, hence the 1.5 threshold.
        if (boostInput > 1.5f && effectiveGasInput >= 0.8f && NoS > 5f)
        {
            NoS -= NoSConsumption * step;
            NoSRegenerateTime = 0f;
            NosSoundBoosting(true);
        }
        else
        {
            // Refilling starts once 3 s have passed without boosting, at two thirds of the rate of
            // use.
            if (NoS < 100f && NoSRegenerateTime > 3f) NoS += NoSConsumption / 1.5f * step;
            NoSRegenerateTime += step;
            NosSoundBoosting(false);
        }
    }

    /// <summary>Turbo boost for display and sound only; it does not change torque.</summary>
    internal void Turbo(float step)
    {
        EnsureTurboSource();
        // The tenth powers keep boost near nothing until gas or revs are high: 0.5 adds about
        // 0.03, 0.9 about 10.5 and 1 the full 30.
        float target = Mathf.Clamp(30f * MathF.Pow(effectiveGasInput, 10f) + 30f * MathF.Pow(engineRPM / maxEngineRPM, 10f), 0f, 30f);
        turboBoost = Mathf.Lerp(turboBoost, target, step * 10f);
        TurboSound(step);
    }
}
