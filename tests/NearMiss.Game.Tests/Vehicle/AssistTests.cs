/*
 * Checks a car's driving aids, namely steering and traction help, extra braking, ABS, TCS, ESP and
 * anti-roll bars, in a small physics world. Some tests hang the car 30 units up without gravity
 * and set its state by hand, so that a single effect can be measured. Others let it settle on the
 * ground, give it a speed, drive it and watch it frame by frame. Tests of the electronic aids
 * spawn through SpawnCustom, and tests that look for slides or wheelspin also require that these
 * really occurred.
 */
using System.Numerics;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

public class AssistTests
{
    /// <summary>
    /// Gives the direction of travel in degrees, measured from +Z towards +X: (0, 0, 20) gives 0
    /// and (20, 0, 0) gives 90.
    /// </summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    [Fact]
    public void SteeringHelper_IdleWithAWheelInTheAir()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn(at: new Vector3(0f, 30f, 0f));
        c.rigid!.useGravity = false;
        // This first call creates the two direction objects checked below; the call after it is
        // the one whose effect on the motion is tested.
        c.SteerHelper(0.02f);
        Assert.NotNull(c.velocityDirection);
        Assert.NotNull(c.steeringDirection);
        c.rigid.velocity = new Vector3(0f, 0f, 20f);
        c.oldRotation = 5f;
        c.SteerHelper(0.02f);
        Assert.Equal(new Vector3(0f, 0f, 20f), c.rigid.velocity);
        // The stored yaw stays at 5 although the car's yaw is 0, so with wheels in the air the
        // helper leaves before updating it.
        Assert.Equal(5f, c.oldRotation);
    }

    /// <summary>
    /// The limit lies at 10 degrees and is exclusive: a change of 9.9 turns the velocity and 10
    /// does not. The difference is taken without wrapping, so going from 359 to 0 counts as a jump
    /// of 359 although the car turned by only one degree.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, true)]
    [InlineData(9.9f, 0f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(359f, 0f, false)]
    public void SteeringHelper_TurnsVelocityWithTheHeading_UnlessTheYawJumped(float oldYaw, float yaw, bool turns)
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Seconds(1.5f);
        Assert.True(c.allWheelColliders.All(w => w.wheelCollider!.isGrounded), "car rests on four wheels");
        c.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        c.steerHelperLinearVelStrength = 0.4f;
        // A call made before the values are set gets the helper's first-time setup out of the way.
        // The old yaw has to be written after it, because each grounded call overwrites that
        // field.
        c.SteerHelper(0.02f);
        c.rigid!.velocity = new Vector3(0f, 0f, 20f);
        c.oldRotation = oldYaw;
        c.SteerHelper(0.02f);
        float turned = Heading(c.rigid.velocity);
        // The velocity follows the yaw change scaled by the strength and by one half: from 5 to 0
        // degrees at strength 0.4 gives -5 * 0.4 * 0.5 = -1 degree.
        if (turns) Assert.Equal((yaw - oldYaw) * 0.4f * 0.5f, turned, 2);
        else Assert.Equal(0f, turned, 3);
        // The yaw is stored even when the jump was too large, so the next call compares with the
        // current heading and can help again.
        Assert.Equal(yaw, c.oldRotation, 3);
    }

    /// <summary>
    /// The slide and the yaw rate are the same in all three cases and only the steering differs.
    /// Steering at -10, against the yaw, lowers the factor to 0.5, while 10 and 0 leave full grip.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(-10f, 0.5f)]
    [InlineData(0f, 1f)]
    public void TractionHelper_SoftensFrontGripOnlyWhileCounterSteering(float frontSteer, float expectedFactor)
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn(at: new Vector3(0f, 30f, 0f));
        c.rigid!.useGravity = false;
        c.tractionHelperStrength = 0.5f;
        // sliding: the car travels to the left of where its nose points, yawing at 1 rad/s
        c.rigid.velocity = new Vector3(-3f, 0f, 20f);
        c.rigid.angularVelocity = new Vector3(0f, 1f, 0f);
        c.FrontLeftWheelCollider!.wheelCollider!.steerAngle = frontSteer;
        c.FrontRightWheelCollider!.wheelCollider!.steerAngle = frontSteer;
        c.TractionHelper();
        Assert.True(c.angle > 0f, "slide angle sign");
        Assert.Equal(expectedFactor, c.FrontLeftWheelCollider.tractionHelpedSidewaysStiffness, 3);
        Assert.Equal(expectedFactor, c.FrontRightWheelCollider.tractionHelpedSidewaysStiffness, 3);
    }

    [Theory]
    [InlineData(24f, 4f, false)]
    [InlineData(40f, 4f, true)]
    [InlineData(40f, 0f, false)]
    public void HighwayBrakingForce_AboveTwentyFiveKmh(float kmh, float helper, bool acts)
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn(at: new Vector3(0f, 30f, 0f));
        c.rigid!.useGravity = false;
        c.highwayBrakingHelper = helper;
        // Velocity is in metres per second, so 40 km/h becomes about 11.1. The car hangs in the
        // air without gravity, so tyre braking cannot account for the loss of speed measured
        // below.
        c.rigid.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        c.speed = kmh;
        c.brakeInput = 1f;
        float before = c.rigid.velocity.Z;
        bed.Run.Frame();
        float dv = before - c.rigid.velocity.Z;
        // The expected loss over one step is an acceleration of twice the helper value times the
        // step length; with a helper of 4 that is 8 m/s².
        if (acts) Assert.Equal(2f * helper * CarTestBed.Step, dv, 2);
        else Assert.True(MathF.Abs(dv) < 0.01f, $"dv {dv}");
    }

    /// <summary>A car with the per-car preset, so the electronic aids stay as the car sets them.</summary>
    private static CarController SpawnCustom(CarTestBed bed, Action<CarController> adjust)
    {
        var custom = new VehicleSettings { behaviorType = VehicleSettings.BehaviorType.Custom };
        return bed.Spawn(adjust: c =>
        {
            c.VPXSettingsInstance = custom;
            // Each wheel holds its own settings reference, so changing only the car's would leave
            // the wheels on the other preset.
            foreach (var w in c.gameObject.GetComponentsInChildren<CarWheel>()) w.VPXSettingsInstance = custom;
            adjust(c);
        });
    }

    /// <summary>
    /// Forward slip carries a sign in these tests: a wheel locking under the brakes is positive,
    /// one spinning under power is negative.
    /// </summary>
    private static float Slip(CarWheel w)
    {
        w.wheelCollider!.GetGroundHit(out var hit);
        return hit.forwardSlip;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AntiLockBraking_ReleasesALockingWheel(bool abs)
    {
        using var bed = new CarTestBed();
        var c = SpawnCustom(bed, car => { car.ABS = abs; car.brakeTorque = 6000f; });
        bed.Seconds(1.2f);
        c.rigid!.velocity = new Vector3(0f, 0f, 30f);
        // The wheels need this half second to roll up to the new speed; braking at once would
        // count wheels that had never started turning as locked.
        bed.Seconds(0.5f);
        bed.Drive(-1f);
        int locked = 0;
        bool acted = false;
        for (int i = 0; i < 60; i++)
        {
            bed.Run.Frame();
            // The flag describes the current frame only, so it is gathered over the run and one
            // active frame is enough.
            acted |= c.ABSAct;
            if (Slip(c.FrontLeftWheelCollider!) > 0.9f) locked++;
        }
        Assert.Equal(abs, acted);
        // The two limits lie far apart, under 5 frames with the aid and over 30 without, so small
        // changes in the physics do not flip the result.
        if (abs) Assert.True(locked < 5, $"locked {locked} of 60 frames");
        else Assert.True(locked > 30, $"locked {locked} of 60 frames");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TractionControl_CutsTheTorqueOfASpinningWheel(bool tcs)
    {
        using var bed = new CarTestBed();
        // The surface is renamed before the car is spawned, so the driven wheels are on snow from
        // the start and the raised engine torque can spin them.
        GameObject.Find("Ground")!.GetComponent<BoxCollider>()!.materialName = "Snow";
        var c = SpawnCustom(bed, car => { car.TCS = tcs; car.engineTorque = 8000f; });
        bed.Seconds(1.2f);
        bed.Drive(1f);
        int spinning = 0, drivenWhileSpinning = 0;
        for (int i = 0; i < 100; i++)
        {
            bed.Run.Frame();
            var w = c.RearLeftWheelCollider!.wheelCollider!;
            // a wheel turning over faster than the road by at least the ground speed (negative slip is spin)
            if (Slip(c.RearLeftWheelCollider) > -1f || MathF.Abs(w.rpm) < 100f) continue;
            spinning++;
            if (w.motorTorque > 0f) drivenWhileSpinning++;
        }
        // With traction control on, the check below expects zero, which would also hold if the
        // wheel had never spun; this line rules that out.
        Assert.True(spinning > 10, $"spinning {spinning} frames");
        if (tcs) Assert.Equal(0, drivenWhileSpinning);
        else Assert.True(drivenWhileSpinning > 0);
    }

    [Fact]
    public void AntiRollBars_HoldTheBodyFlatterInATurn()
    {
        // Each call builds its own world and repeats the same turn, so bar stiffness is the only
        // difference between the two peaks.
        float Roll(float stiffness)
        {
            using var bed = new CarTestBed(highway: false);
            var c = bed.Spawn(adjust: car => { car.antiRollFrontHorizontal = stiffness; car.antiRollRearHorizontal = stiffness; });
            bed.Seconds(1.2f);
            c.rigid!.velocity = new Vector3(0f, 0f, 20f);
            bed.Seconds(0.5f);
            bed.Drive(0.3f, 1f);
            float peak = 0f;
            for (int i = 0; i < 75; i++)
            {
                bed.Run.Frame();
                // Euler angles may be reported as 0 to 360, so a lean of -2 degrees can read 358;
                // DeltaAngle brings it back to -2 before the size is taken.
                peak = MathF.Max(peak, MathF.Abs(Mathf.DeltaAngle(0f, c.transform.eulerAngles.Z)));
            }
            return peak;
        }
        float soft = Roll(5000f), stiff = Roll(40000f);
        Assert.True(soft > 0.1f, $"the turn leans the body ({soft}°)");
        // Stiff bars must cut the lean by more than a fifth: if the soft car leans 5 degrees, the
        // stiff one has to stay below 4.
        Assert.True(stiff < soft * 0.8f, $"roll {stiff}° with stiff bars vs {soft}°");
    }

    [Fact]
    public void AntiRollBars_PushNothingWithAnAxleInTheAir()
    {
        using var bed = new CarTestBed();
        // The stiffness is set extremely high so that even a tiny wrongly applied force would show
        // up clearly in the velocities.
        var c = bed.Spawn(adjust: car => { car.antiRollFrontHorizontal = 1e6f; car.antiRollRearHorizontal = 1e6f; car.antiRollVertical = 1e6f; });
        c.rigid!.useGravity = false;
        c.transform.position = new Vector3(0f, 30f, 0f);
        c.rigid.velocity = Vector3.Zero;
        c.rigid.angularVelocity = Vector3.Zero;
        // Five direct calls let any force add up before the frame turns it into motion. Velocities
        // were zeroed above, so whatever is measured afterwards came from the bars.
        for (int i = 0; i < 5; i++) c.AntiRollBars();
        bed.Run.Frame();
        Assert.True(c.allWheelColliders.All(w => !w.wheelCollider!.isGrounded));
        Assert.True(c.rigid.angularVelocity.Length() < 1e-4f, $"spun at {c.rigid.angularVelocity}");
        Assert.True(c.rigid.velocity.Length() < 1e-4f, $"pushed to {c.rigid.velocity}");
    }

    [Fact]
    public void StabilityControl_BrakesSingleWheelsAgainstASlide()
    {
        using var bed = new CarTestBed();
        GameObject.Find("Ground")!.GetComponent<BoxCollider>()!.materialName = "Snow";
        var c = SpawnCustom(bed, car => car.ESP = true);
        bed.Seconds(1.2f);
        c.rigid!.velocity = new Vector3(0f, 0f, 25f);
        bed.Seconds(0.3f);
        bed.Drive(0f, 1f);
        int acting = 0;
        for (int i = 0; i < 80; i++)
        {
            bed.Run.Frame();
            float k = c.brakeTorque * c.ESPStrength;
            float Brake(CarWheel? w) => w!.wheelCollider!.brakeTorque;
            if (c.underSteering)
            {
                // Understeer is countered at the rear wheels and oversteer at the front, one side
                // at a time. The sign of the slip picks the side: a front slip of -0.2 gives the
                // rear left wheel k * 0.2 and the rear right wheel 0.
                Assert.Equal(k * MathF.Max(-c.frontSlip, 0f), Brake(c.RearLeftWheelCollider), 2);
                Assert.Equal(k * MathF.Max(c.frontSlip, 0f), Brake(c.RearRightWheelCollider), 2);
            }
            if (c.overSteering)
            {
                Assert.Equal(k * MathF.Max(-c.rearSlip, 0f), Brake(c.FrontLeftWheelCollider), 2);
                Assert.Equal(k * MathF.Max(c.rearSlip, 0f), Brake(c.FrontRightWheelCollider), 2);
            }
            if (c.ESPAct) acting++;
        }
        // Frames without a slide check nothing inside the loop, so this count keeps the test from
        // passing on a car that simply drove round the bend.
        Assert.True(acting > 5, $"the slide was seen in {acting} frames");
    }
}
