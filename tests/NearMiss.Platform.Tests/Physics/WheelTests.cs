/*
 * Puts the test car through parking, driving, braking, steering, wheelspin, high speed, repeat
 * runs and bad input. Each test starts from SettledCar, which lets the car sink onto its
 * suspension so that the landing does not disturb the measurements. It then writes torques, angles
 * or a velocity, runs a stretch of simulated time and checks the car's motion and wheel readings
 * against bands. Forward is +z and right is +x.
 */
using System.Numerics;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

/// <summary>The 1500 kg rear-wheel-drive test car on a flat plane.</summary>
public class WheelTests
{
    /// <summary>
    /// Needs the runner made beforehand, since it builds into that scene and steps it for 1.5 s.
    /// The start height puts the wheel centres at 0.65 m, which is 0.3 m more than their radius.
    /// The ground reaches half its size each way, so fast tests ask for more.
    /// </summary>
    private static TestCar SettledCar(HeadlessRunner run, float forwardStiffness = 1f, float groundSize = 1200f)
    {
        Ground(groundSize);
        var car = Car(new Vector3(0, 0.75f, 0), forwardStiffness);
        run.Seconds(1.5);
        return car;
    }

    [Fact]
    public void ParkedCar_RestsOnItsSuspension_WithoutCreepingOrJitter()
    {
        using var run = Runner();
        var car = SettledCar(run);
        foreach (var w in car.Wheels) Assert.True(w.isGrounded, w.name + " grounded");
        var p0 = car.Root.transform.position;
        float maxSpeed = 0f;
        // Keeps the highest speed over 2 s, so a single twitch fails even if the car is still
        // again at the end.
        for (int i = 0; i < 100; i++) { run.Frame(); maxSpeed = MathF.Max(maxSpeed, car.Speed); }
        Assert.True(maxSpeed < 0.01f, $"speed {maxSpeed}");
        Assert.True(Vector3.Distance(p0, car.Root.transform.position) < 0.01f);
        // each wheel carries about a quarter of the weight, near the spring's rest point
        Assert.True(car.FL.GetGroundHit(out var hit));
        // A quarter of the weight is about 3679 N, so the band runs from about 2943 to 4415 N.
        Assert.InRange(hit.force, 1500f * 9.81f / 4f * 0.8f, 1500f * 9.81f / 4f * 1.2f);
        Assert.InRange(car.Body.transform.up.Y, 0.999f, 1.0001f);
    }

    [Fact]
    public void DriveTorque_AcceleratesStraight_AndRpmMatchesRoadSpeed()
    {
        using var run = Runner();
        var car = SettledCar(run);
        // 400 N·m on each rear wheel is about 2286 N at the road, or 1.5 m/s² for 1500 kg. That
        // would give about 6 m/s after 4 s, which leaves room for losses above the 4 m/s limit.
        car.Drive(400f);
        run.Seconds(4);
        float v = car.Speed;
        Assert.True(v > 4f, $"speed {v}");
        Assert.True(MathF.Abs(car.Root.transform.position.X) < 0.1f, "straight");
        Assert.True(car.Body.velocity.Z > 0.99f * v, "along +z");
        // Turns rpm into rim speed: 164 rpm × 2π / 60 × 0.35 m is about 6 m/s. The driven wheels
        // may run slightly ahead of the road, so their band reaches higher than that of the
        // free-rolling front wheels.
        float wheelSpeed = car.RL.rpm * 2f * MathF.PI / 60f * car.RL.radius;
        Assert.InRange(wheelSpeed / v, 0.97f, 1.05f);
        float frontSpeed = car.FL.rpm * 2f * MathF.PI / 60f * car.FL.radius;
        Assert.InRange(frontSpeed / v, 0.98f, 1.02f);
        Assert.True(car.RL.GetGroundHit(out var hit) && hit.forwardSlip < 0f && hit.forwardSlip > -0.2f, $"slip {hit.forwardSlip}");
    }

    [Fact]
    public void Brakes_StopTheCar_AndHoldIt()
    {
        using var run = Runner();
        var car = SettledCar(run);
        car.Body.velocity = new Vector3(0, 0, 20f);
        // The velocity was set on the body alone, so the wheels get half a second to spin up to
        // road speed before the brakes act.
        run.Seconds(0.5);
        car.Brake(3000f);
        run.WaitUntil(() => car.Speed < 0.01f, 300, "car stops");
        Assert.True(car.RL.GetGroundHit(out var hit));
        Assert.Equal(0f, car.RL.rpm, 3);
        // Stopping is not enough: the braked car must still be at rest a second later.
        run.Seconds(1);
        Assert.True(car.Speed < 0.01f);
    }

    [Fact]
    public void Steering_TurnsTheCarToTheRight()
    {
        using var run = Runner();
        var car = SettledCar(run);
        car.Body.velocity = new Vector3(0, 0, 10f);
        run.Seconds(0.2);
        car.Steer(15f);
        run.Seconds(1);
        float yaw = car.Root.transform.eulerAngles.Y;
        Assert.InRange(yaw, 20f, 120f);
        Assert.True(car.Root.transform.position.X > 1f, "moved right");
        car.Steer(-15f);
        run.Seconds(4);
        // The signed shortest turn from the earlier yaw is negative to the left and stays right
        // when the heading crosses 0 or 360.
        Assert.True(Mathf.DeltaAngle(yaw, car.Root.transform.eulerAngles.Y) < -15f, "turns back left");
    }

    [Fact]
    public void FullTorqueOnLowGrip_SpinsTheWheelsPastTheExtremum()
    {
        using var run = Runner();
        var car = SettledCar(run, forwardStiffness: 0.15f);
        // 5000 N·m over a 0.35 m radius asks for about 14,290 N per wheel, nearly four times the
        // load it carries at rest, so the tyre cannot hold.
        car.Drive(5000f);
        run.Seconds(0.5);
        Assert.True(car.RL.GetGroundHit(out var hit));
        // Slip is negative when the wheel outruns the road, so the sign is turned before the
        // comparison.
        Assert.True(-hit.forwardSlip > car.RL.forwardFriction.extremumSlip, $"slip {hit.forwardSlip}");
        float wheelSpeed = car.RL.rpm * 2f * MathF.PI / 60f * car.RL.radius;
        Assert.True(wheelSpeed > 2f * car.Speed, "wheel spins faster than the road");
        // grip is capped by the curve: no more than the asymptote's worth of acceleration on two wheels
        Assert.True(car.Speed < 0.5f * 9.81f * 0.15f * 2f * 0.5f * 1.3f + 0.5f, $"speed {car.Speed}");
    }

    [Fact]
    public void HighSpeed_StaysStableAtTheFixedStep()
    {
        using var run = Runner();
        var car = SettledCar(run, groundSize: 2000f);
        // 83.3 m/s is about 300 km/h, or 1.67 m per step. Three seconds cover about 250 m, well
        // within the 1000 m of ground ahead.
        car.Body.velocity = new Vector3(0, 0, 83.3f);
        car.Drive(600f);
        run.Seconds(1);
        car.Steer(0.5f);
        run.Seconds(2);
        var p = car.Root.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
        Assert.InRange(p.Y, 0.35f, 0.75f);
        Assert.True(p.X > 0.5f, "turns right");
        Assert.True(car.Speed > 70f, $"speed {car.Speed}");
        Assert.True(car.Body.transform.up.Y > 0.99f, "upright");
        foreach (var w in car.Wheels) Assert.True(w.isGrounded);
    }

    [Fact]
    public void SameRun_GivesTheSameNumbers_ToTheLastBit()
    {
        // Builds, drives and disposes a whole scene on each call. Both calls share one process, so
        // anything static left by the first run that touches the second would show up as a
        // difference.
        static (Vector3 p, Quaternion q, Vector3 v, float rpm) Drive()
        {
            using var run = Runner();
            var car = SettledCar(run);
            var box = Box("crate", new Vector3(0.5f, 0.5f, 40f), Vector3.One, 50f);
            car.Drive(900f);
            run.Seconds(2);
            car.Steer(8f);
            run.Seconds(3);
            return (car.Root.transform.position, car.Root.transform.rotation, car.Body.velocity, car.RL.rpm);
        }
        var a = Drive();
        var b = Drive();
        // The tuples are compared without any tolerance, so a single differing bit in the result
        // is enough to fail.
        Assert.Equal(a, b);
    }

    [Fact]
    public void BadInputs_AreIgnored_AndTheCarStaysParked()
    {
        using var run = Runner();
        var car = SettledCar(run);
        // Non-finite values must be dropped where they are set, because one NaN in the solver
        // would spread to the pose and velocity. The two read-backs below show the rules: a NaN
        // mass leaves 1500 in place and a negative brake torque becomes 0.
        car.Drive(float.NaN);
        car.Steer(float.PositiveInfinity);
        car.RL.brakeTorque = -500f;
        car.Body.velocity = new Vector3(float.NaN, 0, 0);
        car.Body.mass = float.NaN;
        run.Seconds(1);
        Assert.True(float.IsFinite(car.Root.transform.position.X));
        Assert.True(car.Speed < 0.01f);
        Assert.Equal(1500f, car.Body.mass);
        Assert.Equal(0f, car.RL.brakeTorque);
    }
}
