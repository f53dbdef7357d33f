using System.Numerics;
using NearMiss.Game.Vehicle;
using NearMiss.Platform;

namespace NearMiss.Game.Tests.Vehicle;

public class AssistTests
{
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    [Fact]
    public void SteeringHelper_IdleWithAWheelInTheAir()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn(at: new Vector3(0f, 30f, 0f));
        c.rigid!.useGravity = false;
        c.SteerHelper(0.02f);
        Assert.NotNull(c.velocityDirection);
        Assert.NotNull(c.steeringDirection);
        c.rigid.velocity = new Vector3(0f, 0f, 20f);
        c.oldRotation = 5f;
        c.SteerHelper(0.02f);
        Assert.Equal(new Vector3(0f, 0f, 20f), c.rigid.velocity);
        Assert.Equal(5f, c.oldRotation);
    }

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
        c.SteerHelper(0.02f);
        c.rigid!.velocity = new Vector3(0f, 0f, 20f);
        c.oldRotation = oldYaw;
        c.SteerHelper(0.02f);
        float turned = Heading(c.rigid.velocity);
        if (turns) Assert.Equal((yaw - oldYaw) * 0.4f * 0.5f, turned, 2);
        else Assert.Equal(0f, turned, 3);
        Assert.Equal(yaw, c.oldRotation, 3);
    }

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
        c.rigid.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        c.speed = kmh;
        c.brakeInput = 1f;
        float before = c.rigid.velocity.Z;
        bed.Run.Frame();
        float dv = before - c.rigid.velocity.Z;
        if (acts) Assert.Equal(2f * helper * CarTestBed.Step, dv, 2);
        else Assert.True(MathF.Abs(dv) < 0.01f, $"dv {dv}");
    }
}
