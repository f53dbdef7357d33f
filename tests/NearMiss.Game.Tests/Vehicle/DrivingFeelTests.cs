/*
 * Measures acceleration, steering, braking and reversing on a simulated car and holds the figures
 * to fixed ranges. Each test makes its own CarTestBed, spawns a car, normally lets the countdown
 * pass so that the car accepts input, then sets the axes with Drive and steps frames. Drive's
 * input stays in force until the next call, and SecondsUntil yields a negative time when its limit
 * runs out, so those results are checked against zero. The car's speed is in km/h while the body's
 * velocity is in m/s.
 */
using System.Numerics;
using NearMiss.Game.Vehicle;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>The car on a flat highway, driven from the keyboard axes: the figures the handling is tuned for.</summary>
public class DrivingFeelTests
{
    private readonly ITestOutputHelper _out;

    public DrivingFeelTests(ITestOutputHelper output) => _out = output;

    private static float Yaw(CarController c) => CarTestBed.Yaw(c);

    /// <summary>From the countdown, full throttle until <paramref name="kmh"/>; returns the seconds taken.</summary>
    private static float ReachSpeed(CarTestBed bed, float kmh, float maxSeconds)
    {
        // The throttle stays held after the return, so callers carry on from the target speed at
        // full gas.
        bed.Drive(1f);
        return bed.SecondsUntil(() => bed.Car.speed >= kmh, maxSeconds);
    }

    [Fact]
    public void AtRest_DuringTheCountdown_NeitherCreepsNorJitters()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        c.canControl = false;
        // Gives the suspension time to settle and the engine time to start before the reference
        // position is taken.
        bed.Seconds(2f);
        var p0 = c.transform.position;
        float maxSpeed = 0f;
        for (int i = 0; i < 100; i++)
        {
            bed.Run.Frame();
            // The peak speed catches shaking around one spot, which the distance between start and
            // end would miss.
            maxSpeed = MathF.Max(maxSpeed, bed.Body.velocity.Length());
        }
        float drift = Vector3.Distance(p0, c.transform.position);
        _out.WriteLine($"rest: drift {drift * 1000f:F2} mm over 2 s, peak speed {maxSpeed * 1000f:F2} mm/s, engine {c.engineRunning}");
        Assert.True(c.engineRunning);
        Assert.True(drift < 0.01f, $"drift {drift} m");
        Assert.True(maxSpeed < 0.01f, $"speed {maxSpeed} m/s");
        Assert.True(c.allWheelColliders.All(w => w.wheelCollider!.isGrounded));
    }

    [Fact]
    public void FromTheCountdown_HundredInAboutSixSeconds_TopSpeedWithinForty_ShiftingAtTheTableSpeeds()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Countdown();
        bed.Drive(1f);
        // -1 marks an event that has not happened; it lies outside the ranges asserted below, so a
        // missing event fails the test.
        float firstUpShift = -1f, t100 = -1f, tTop = -1f, t = 0f;
        bool wasChanging = false;
        int gearAtChange = -1;
        // Up to 45 s at 50 frames a second, ending early once top speed is reached.
        for (int i = 0; i < 45 * 50 && tTop < 0f; i++)
        {
            // Only the frame in which a change begins counts. The gear index still shows the gear
            // being left then, so the final check for 4 or more means a shift out of at least the
            // fifth gear, counting from 0.
            if (c.changingGear && !wasChanging) gearAtChange = c.currentGear;
            // The 20 km/h limit keeps a gear change close to standstill from being taken for the
            // first up-shift.
            if (c.changingGear && !wasChanging && firstUpShift < 0f && c.currentGear == 0 && c.speed > 20f) firstUpShift = c.speed;
            wasChanging = c.changingGear;
            if (t100 < 0f && c.speed >= 100f) t100 = t;
            // Speed creeps up on the limit, so 2 km/h below it already counts as top speed.
            if (tTop < 0f && c.speed >= c.maxspeed - 2f) tTop = t;
            bed.Run.Frame();
            t += CarTestBed.Step;
        }
        _out.WriteLine($"0-100 km/h {t100:F2} s; top speed {c.maxspeed - 2f:F0} km/h at {tTop:F2} s; first up-shift at {firstUpShift:F2} km/h; last gear {c.currentGear}");
        Assert.InRange(t100, 4.5f, 7f);
        Assert.InRange(tTop, 0f, 40f);
        Assert.InRange(firstUpShift, 31.17f, 32.5f);
        Assert.True(gearAtChange >= 4);

        // no torque beyond the limit: it coasts back under maxspeed rather than being held above it
        float peak = 0f;
        for (int i = 0; i < 200; i++) { bed.Run.Frame(); peak = MathF.Max(peak, c.speed); }
        _out.WriteLine($"peak while held flat out: {peak:F1} km/h (maxspeed {c.maxspeed})");
        Assert.True(peak < c.maxspeed + 3f);
    }

    [Fact]
    public void At200_FullSteering_ChangesLaneWithoutSpinning()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Countdown();
        Assert.True(ReachSpeed(bed, 200f, 40f) >= 0f, "reaches 200 km/h");
        var lane = bed.FullLockLaneChange();
        _out.WriteLine($"lane change at 200: moved {lane.moved:F2} m right ({lane.movedWhileSteering:F2} m while steering 1.2 s), peak yaw {lane.peakYaw:F1}°, peak yaw rate {lane.peakYawRate:F2} rad/s, slowest {lane.minSpeed:F0} km/h, final yaw {lane.finalYaw:F2}°");
        // The four limits belong together: the car must really cross a lane, yet a large yaw, a
        // heading that stays turned or a big loss of speed would mean it slid or spun instead.
        Assert.True(lane.moved > 3.5f, $"moved {lane.moved} m");
        Assert.True(lane.peakYaw < 35f, $"yaw {lane.peakYaw}");
        Assert.True(MathF.Abs(lane.finalYaw) < 5f, "heading settles back on the road axis");
        Assert.True(lane.minSpeed > 150f, $"speed {lane.minSpeed}");
    }

    [Fact]
    public void FullBrakeFrom150_ReachesTheFloorInUnderFiveSeconds()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Countdown();
        Assert.True(ReachSpeed(bed, 150f, 30f) >= 0f, "reaches 150 km/h");
        bed.Drive(-1f);
        // The new input needs these frames to reach the wheel colliders before their torques are
        // read; the time they take is added back to the result below.
        bed.Run.Frame();
        bed.Run.Frame();
        var fl = c.FrontLeftWheelCollider!.wheelCollider!;
        var rl = c.RearLeftWheelCollider!.wheelCollider!;
        Assert.True(fl.brakeTorque > 0f);
        // The rear wheels get half the front brake torque.
        Assert.Equal(fl.brakeTorque * 0.5f, rl.brakeTorque, 2);
        float t = bed.SecondsUntil(() => c.speed <= 20.5f, 8f) + 2 * CarTestBed.Step;
        float yaw = Yaw(c);
        _out.WriteLine($"150 → 20 km/h in {t:F2} s, yaw {yaw:F2}°");
        Assert.InRange(t, 0.5f, 5f);
        Assert.True(MathF.Abs(yaw) < 5f);
        // the floor: held brake no longer slows it
        bed.Seconds(2f);
        Assert.True(c.speed > 13f, $"speed {c.speed}");
        // The brake axis is still fully held, yet the effective input is 0: the car itself cuts
        // the brake at low speed.
        Assert.Equal(0f, c.effectiveBrakeInput);
    }

    [Fact]
    public void BrakeHeldAtRest_EngagesReverse_AndReleasingReturnsToDrive()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Countdown();
        bed.Drive(-1f);
        float tr = bed.SecondsUntil(() => c.direction == -1, 3f);
        Assert.True(tr >= 0f, "reverse engaged");
        bed.Seconds(1.5f);
        // In the car's own axes a negative Z means moving backwards, whichever way the car is
        // heading.
        float vz = c.transform.InverseTransformDirection(bed.Body.velocity).Z;
        Assert.True(vz < -0.5f, $"backing up at {vz} m/s");
        bed.Drive(0f);
        // The limit is generous because the car is still rolling backwards when the brake is
        // released.
        float tf = bed.SecondsUntil(() => c.direction == 1, 10f);
        _out.WriteLine($"reverse after {tr:F2} s, backing at {vz:F2} m/s, drive again {tf:F2} s after release");
        Assert.True(tf >= 0f, "back in drive");
        Assert.Equal(0, c.currentGear);
    }
}
