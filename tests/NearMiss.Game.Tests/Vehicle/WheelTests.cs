/*
 * Checks what each CarWheel sends to its wheel collider: motor and brake torque, steering angle,
 * friction and damping, plus the skid marks it leaves. Most tests spawn a car in a CarTestBed, let
 * it settle, and then either run one frame with the inputs frozen or call a wheel method directly.
 * The direct calls run no frame in between, so the controller cannot overwrite the values just
 * written. Presets are checked right after spawning, since they are applied during start-up.
 */
using System.Numerics;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

public class WheelTests
{
    /// <summary>Holds the car still under the controller's own inputs so one frame's wheel outputs can be read exactly.</summary>
    private static void Freeze(CarController c)
    {
        // Full throttle, no clutch and no shift in progress leave the torque at engine torque
        // times the curve of gear index 1. DriveType_SplitsTheEngineTorque reads that same curve,
        // so the gear set here and the index there must change together.
        c.canControl = false;
        c.engineRunning = true;
        c.fuelInput = 1f;
        c.minGasInput = 1f;
        c.clutchInput = 0f;
        c.currentGear = 1;
        c.changingGear = false;
    }

    /// <summary>
    /// The order is front left, front right, rear left, rear right, and the expected array in the
    /// drive type test has to match it.
    /// </summary>
    private static float[] MotorTorques(CarController c) => new[]
    {
        c.FrontLeftWheelCollider!.wheelCollider!.motorTorque, c.FrontRightWheelCollider!.wheelCollider!.motorTorque,
        c.RearLeftWheelCollider!.wheelCollider!.motorTorque, c.RearRightWheelCollider!.wheelCollider!.motorTorque,
    };

    [Theory]
    [InlineData(CarController.WheelType.FWD, 100f, 1f, 1f, 0f, 0f)]
    [InlineData(CarController.WheelType.RWD, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(CarController.WheelType.AWD, 100f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(CarController.WheelType.BIASED, 70f, 0.3f, 0.3f, 0.7f, 0.7f)]
    public void DriveType_SplitsTheEngineTorque(CarController.WheelType type, float biased, float fl, float fr, float rl, float rr)
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn(adjust: car => { car._wheelTypeChoise = type; car.biasedWheelTorque = biased; });
        // The car comes to rest on the ground first, which is why the torque curve can be
        // evaluated at speed 0 below.
        bed.Seconds(1.2f);
        Freeze(c);
        bed.Run.Frame();
        // The shares are per wheel, not per car: FWD gives both front wheels the full value, AWD
        // gives all four half. The bias counts only for BIASED, where 70 means 0.7 at each rear
        // wheel and 1 − 0.7 = 0.3 at each front wheel.
        float full = c.engineTorque * c.engineTorqueCurve[1].Evaluate(0f);
        var t = MotorTorques(c);
        float[] expected = { fl * full, fr * full, rl * full, rr * full };
        // The 2% margin covers a car that still creeps a little and so sits slightly off the
        // curve's start.
        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(t[i] - expected[i]) <= 0.02f * full + 1e-3f, $"wheel {i}: {t[i]} vs {expected[i]}");
    }

    [Fact]
    public void NoDriveTorque_AboveMaxSpeed_OrWithTheEngineOff()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Seconds(1.2f);
        Freeze(c);
        var rl = c.RearLeftWheelCollider!;
        rl.ApplyMotorTorque(c.engineTorque);
        // Torque has to be present first, or the zeros checked below would prove nothing.
        Assert.NotEqual(0f, rl.wheelCollider!.motorTorque);
        c.speed = c.maxspeed + 0.5f;
        rl.ApplyMotorTorque(c.engineTorque);
        Assert.Equal(0f, rl.wheelCollider.motorTorque);
        // The speed goes back to the limit, no longer above it, so the next zero tests the engine
        // switch and not the speed cut.
        c.speed = c.maxspeed;
        c.engineRunning = false;
        rl.ApplyMotorTorque(c.engineTorque);
        Assert.Equal(0f, rl.wheelCollider.motorTorque);
    }

    [Fact]
    public void Handbrake_BrakesOnlyTheRearWheels()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Seconds(1.2f);
        Freeze(c);
        // The odd value acts as a marker: if it survives the frame, the handbrake did not write to
        // the front wheels at all, not even a zero.
        c.FrontLeftWheelCollider!.wheelCollider!.brakeTorque = 123f;
        c.FrontRightWheelCollider!.wheelCollider!.brakeTorque = 0f;
        c.handbrakeInput = 1f;
        bed.Run.Frame();
        Assert.Equal(123f, c.FrontLeftWheelCollider.wheelCollider.brakeTorque);
        Assert.Equal(0f, c.FrontRightWheelCollider.wheelCollider.brakeTorque);
        // The rear wheels get one and a half times the car's normal brake torque at full
        // handbrake.
        Assert.Equal(c.brakeTorque * 1.5f, c.RearLeftWheelCollider!.wheelCollider!.brakeTorque);
        Assert.Equal(c.brakeTorque * 1.5f, c.RearRightWheelCollider!.wheelCollider!.brakeTorque);
    }

    [Theory]
    [InlineData(1f, 0f, 40f)]
    [InlineData(0.5f, 0f, 20f)]
    [InlineData(-1f, -2f, -40f)]
    [InlineData(1f, 2f, 40f)]
    public void Steering_IsClampedToTheSteerAngle(float steer, float correction, float expected)
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        c.steerAngle = 40f;
        c.steerInput = steer;
        c.verticalAngle = correction;
        // Half input gives 0.5 × 40 = 20. Where the correction pushes the same way as a full
        // input, the angle still stops at 40 on either side.
        c.FrontLeftWheelCollider!.ApplySteering();
        Assert.Equal(expected, c.FrontLeftWheelCollider.wheelCollider!.steerAngle, 3);
    }

    [Fact]
    public void TrafkoPreset_SetsTyreCurvesAndHelpers()
    {
        using var bed = new CarTestBed();
        var t = CarTemplates.Standard;
        // The helper values start outside what the preset accepts, so the checks below show them
        // being moved: 0.1 up to 0.35, 0.2 up to 0.5, 3 down to 1 and 1000 up to 5000.
        t.forceAppPointDistance = 0.1f;
        t.tractionHelperStrength = 0.2f;
        t.steerHelperAngularVelStrength = 3f;
        t.antiRoll = 1000f;
        // The flags start opposite to what the preset sets, so a preset that was not applied would
        // fail the checks.
        var c = bed.Spawn(t, car => { car.ABS = true; car.TCS = true; car.ESP = true; car.steeringHelper = false; });
        var w = c.FrontLeftWheelCollider!.wheelCollider!;
        // The preset fixes the shape of the curve, but the stiffness still comes from the car's
        // template.
        Assert.Equal(new WheelFrictionCurve(0.2f, 2f, 2f, 2f, t.forwardStiffness), w.forwardFriction);
        Assert.Equal(new WheelFrictionCurve(0.25f, 2f, 2f, 2f, t.sidewaysStiffness), w.sidewaysFriction);
        Assert.Equal(0.35f, w.forceAppPointDistance);
        Assert.True(c.steeringHelper && c.tractionHelper);
        Assert.False(c.ABS || c.TCS || c.ESP);
        Assert.Equal(0.5f, c.tractionHelperStrength);
        Assert.Equal(1f, c.steerHelperAngularVelStrength);
        Assert.Equal(5000f, c.antiRollFrontHorizontal);
        Assert.Equal(5000f, c.antiRollRearHorizontal);
        // The wheel mass follows the body: a 1500 kg car would get 100 kg wheels.
        Assert.Equal(c.rigid!.mass / 15f, w.mass, 3);
    }

    [Fact]
    public void CustomPreset_KeepsTheCarsOwnValues()
    {
        using var bed = new CarTestBed();
        var custom = new VehicleSettings { behaviorType = VehicleSettings.BehaviorType.Custom };
        var template = Template.FromRoot("CustomCar", root =>
        {
            var c = TuningCarAssembler.Build(root, CarTemplates.Standard);
            // The custom settings go on the controller and on each wheel inside the template,
            // because they must be in place before Instantiate runs the start-up code.
            c.VPXSettingsInstance = custom;
            c.ABS = true;
            c.antiRollFrontHorizontal = 1000f;
            foreach (var w in root.GetComponentsInChildren<CarWheel>()) w.VPXSettingsInstance = custom;
        });
        var car = GameObject.Instantiate(template).GetComponent<CarController>()!;
        Assert.True(car.ABS);
        Assert.Equal(1000f, car.antiRollFrontHorizontal);
        // 2 is the value the Trafko preset writes, so any other number shows that the wheel kept
        // its own curve.
        Assert.NotEqual(2f, car.FrontLeftWheelCollider!.wheelCollider!.forwardFriction.extremumValue);
    }

    [Fact]
    public void SidewaysSlipAboveStart_AddsASkidMarkEveryStep_AndTheTrailEndsWhenGripReturns()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        var wheel = c.RearLeftWheelCollider!;
        var marks = wheel.skidmarks!;
        Assert.NotNull(marks);
        c.rigid!.velocity = new Vector3(0f, 0f, 10f);
        var hit = new WheelHit { point = new Vector3(1f, 0f, 5f), normal = Vector3.UnitY, sidewaysSlip = 0.3f };
        int before = marks.numMarks;
        for (int i = 0; i < 5; i++)
        {
            // The contact point moves on 0.2 m per step, as it would under a rolling wheel.
            hit.point += new Vector3(0f, 0f, 0.2f);
            int last = wheel.lastSkidmark;
            wheel.SlipAndSkidmarks(hit);
            Assert.Equal(before + i, wheel.lastSkidmark);
            // Each mark stores the index of the one before it, which joins them into a trail. Mark
            // numbers keep counting up while the array is reused, hence the modulo.
            Assert.Equal(last, marks.skidmarks[wheel.lastSkidmark % marks.maxMarks].lastIndex);
        }
        Assert.Equal(before + 5, marks.numMarks);
        // Slip to the other side counts by its size, so −0.3 extends the trail just as 0.3 did.
        hit.sidewaysSlip = -0.3f;
        wheel.SlipAndSkidmarks(hit);
        Assert.Equal(before + 6, marks.numMarks);

        hit.sidewaysSlip = 0.2f;
        wheel.SlipAndSkidmarks(hit);
        // −1 means there is no mark to continue from, so the next slide starts a separate trail
        // instead of being joined to this one across the gap.
        Assert.Equal(-1, wheel.lastSkidmark);
        Assert.Equal(before + 6, marks.numMarks);
    }

    [Fact]
    public void Skidmarks_RingDrawsOneQuadPerContinuedSection()
    {
        using var run = new HeadlessRunner();
        var marks = new GameObject("marks").AddComponent<Skidmarks>();
        int last = -1;
        for (int i = 0; i < 4; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 0.5f, last);
        // A negative intensity is refused: no mark is added and −1 comes back.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        // An intensity of 3 is limited to 1. With no previous mark this section stands alone and
        // adds no quad.
        Assert.Equal(1f, marks.skidmarks[marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 3f, -1)].intensity);
        run.Frame();
        // Four linked sections have three gaps between them, and each gap becomes one quad of two
        // triangles: 3 × 6 = 18 indices.
        Assert.Equal(3, marks.quadCount);
        Assert.Equal(18, marks.mesh.indexCount);
        // The mark's intensity ends up as the alpha of its vertices.
        Assert.Equal(0.5f, marks.mesh.colors[0].a);
        Assert.Equal(marks.markWidth, Vector3.Distance(marks.skidmarks[2].posl, marks.skidmarks[2].posr), 4);
    }

    [Fact]
    public void MissingWheelModel_LogsOnceAndDisablesThatWheel()
    {
        using var bed = new CarTestBed();
        Log.Capture = true;
        // The captured log is shared between tests, so older lines are removed before exactly one
        // match is required.
        Log.ClearCaptured();
        try
        {
            var c = bed.Spawn(adjust: car => car.FrontLeftWheelTransform = null);
            c.rigid!.velocity = new Vector3(0f, 0f, 5f);
            // Half a second covers many steps, so a wheel that reported the missing model on each
            // step would fail the single-entry check.
            bed.Seconds(0.5f);
            string expected = "FrontLeft wheel of the Standard is missing wheel model. This wheel is disabled";
            Assert.Single(Log.Captured, l => l.Contains(expected));
            Assert.False(c.FrontLeftWheelCollider!.enabled);
            Assert.True(c.FrontRightWheelCollider!.enabled);
        }
        finally { Log.Capture = false; Log.ClearCaptured(); }
    }

    [Theory]
    [InlineData("Asphalt", 1f, 1f, 1f)]
    [InlineData("Snow", 0.55f, 0.5f, 3f)]
    [InlineData("Grass", 0.6f, 0.55f, 6f)]
    // ground the table does not know: the car's own tyre stiffness and the first entry's damping
    [InlineData("Mud", 1.3f, 1.2f, 1f)]
    public void GroundUnderTheWheel_SetsItsGrip(string material, float forward, float sideways, float damp)
    {
        using var bed = new CarTestBed();
        // The ground is renamed before the car is spawned, so the wheels meet only this material.
        GameObject.Find("Ground")!.GetComponent<BoxCollider>()!.materialName = material;
        var t = CarTemplates.Standard;
        // 1.3 and 1.2 differ from the stiffness in the three known rows, which shows whether a
        // wheel took its grip from the table or from the car.
        t.forwardStiffness = 1.3f;
        t.sidewaysStiffness = 1.2f;
        var c = bed.Spawn(t);
        bed.Seconds(0.5f);
        foreach (var wheel in c.allWheelColliders)
        {
            var w = wheel.wheelCollider!;
            Assert.Equal(forward, w.forwardFriction.stiffness, 3);
            // Sideways grip is also scaled by the wheel's traction helper factor: on Snow, a
            // factor of 0.9 would give 0.5 × 0.9 = 0.45. Forward grip is not scaled.
            Assert.Equal(sideways * wheel.tractionHelpedSidewaysStiffness, w.sidewaysFriction.stiffness, 3);
            Assert.Equal(damp, w.wheelDampingRate, 3);
        }
    }
}
