/*
 * Checks the exhaust's smoke and flames and the body shell's movement against what the car is
 * doing. The exhaust test takes one catalogue car through its states in order, from engine off to
 * idle, throttle, nitrous, high speed and engine killed, so each step relies on the state left by
 * the one before. The two chassis tests cover the alternative ways of moving the shell, a computed
 * lean and a physics joint, and judge them by the worst value seen over many frames.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

public class ExhaustAndChassisTests
{
    [Fact]
    public void TheExhaust_PuffsAtIdle_SmokesOnTheThrottle_ClearsAtSpeed_AndBurnsBlueOnNitrous()
    {
        using var bed = new CarTestBed(highway: false);
        var c = bed.SpawnTemplate(CarTemplates.Create(CarModelLibrary.Cars[0]));
        var pipe = c.GetComponentInChildren<Exhaust>()!;
        // held, so the highway's minimum gas does not open the throttle
        c.canControl = false;
        Assert.NotNull(pipe.particle);
        Assert.NotNull(pipe.flame);
        // The engine takes a moment to start: it is not yet running after 0.5 s but is after 2 s
        // in total.
        bed.Seconds(0.5f);
        Assert.False(pipe.particle!.emitting, "no smoke before the engine runs");

        bed.Seconds(1.5f);
        Assert.True(pipe.particle.emitting);
        Assert.Equal(5f, pipe.particle.emissionRate);

        c.canControl = true;
        bed.Drive(1f);
        bed.Seconds(0.5f);
        Assert.True(c.effectiveGasInput > 0.05f);
        Assert.Equal(50f, pipe.particle.emissionRate);

        c.useNOS = true;
        c.NoS = 100f;
        bed.Run.Engine.Input.SetVirtualKey(c.VPXSettings.boostKB, true);
        // Waits out any gear change as well, so that the flames are checked with the boost fully
        // applied.
        bed.SecondsUntil(() => c.effectiveBoostInput >= 1.5f && !c.changingGear, 3f);
        bed.Run.Frame();
        Assert.True(pipe.flame!.emitting, "nitrous lights the flames");
        Assert.Equal(pipe.boostFlameColor, pipe.flameLight!.color);
        Assert.True(pipe.flameLight.intensity > 0f);
        bed.Run.Engine.Input.SetVirtualKey(c.VPXSettings.boostKB, false);

        // Sets the speed directly instead of driving up to it; 160 km/h is 44.4 m/s, clear of the
        // 150 km/h at which smoke stops.
        bed.Body.velocity = new Vector3(0f, 0f, 160f / 3.6f);
        bed.Run.Frame();
        Assert.False(pipe.particle.emitting, "no smoke at 150 km/h and more");

        c.KillEngine();
        bed.Run.Frame();
        Assert.False(pipe.particle.emitting);
        Assert.False(pipe.flame.emitting);
        Assert.Equal(0f, pipe.flameLight.intensity);
    }

    [Fact]
    public void TheComputedLean_TiltsTheShellAtMost3DegreesInALaneChange_AndSettlesBack()
    {
        using var bed = new CarTestBed();
        var c = bed.Spawn();
        bed.Countdown();
        bed.Drive(1f);
        bed.SecondsUntil(() => c.speed > 120f, 20f);
        var shell = c.chassis!.transform;
        float most = 0f;
        bed.Drive(1f, 1f);
        for (int i = 0; i < 40; i++)
        {
            bed.Run.Frame();
            // Euler angles can read 359° for a lean of -1°; DeltaAngle turns that into -1, so
            // leans to either side compare correctly.
            most = MathF.Max(most, MathF.Abs(Mathf.DeltaAngle(0f, shell.localEulerAngles.Z)));
        }
        // The lower bound proves that the shell leans at all, while the small margin above MaxLean
        // allows for rounding.
        Assert.InRange(most, 0.5f, Chassis.MaxLean + 0.05f);
        bed.Drive(1f, 0f);
        bed.Seconds(4f);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, shell.localEulerAngles.Z)) < 1f, "upright again on the straight");
    }

    [Fact]
    public void InJointMode_TheShellRidesOnASpringyJoint_AndStaysWithTheCar()
    {
        using var bed = new CarTestBed();
        // The car gets its own settings with the joint enabled, since the joint is what this test
        // is about.
        var c = bed.Spawn(adjust: car => car.VPXSettingsInstance = VehicleContent.Fill(new VehicleSettings { dontUseChassisJoint = false }));
        var shell = c.chassis!.transform;
        // The joint and its rigidbody sit on the shell's parent, and the shell moves with them.
        var joint = shell.parent!.GetComponent<Joint>();
        Assert.NotNull(joint);
        Assert.Same(c.rigid, joint!.connectedBody);
        Assert.NotNull(shell.parent.GetComponent<Rigidbody>());

        bed.Countdown();
        bed.Drive(1f, 0.4f);
        float worstGap = 0f, worstTilt = 0f;
        for (int i = 0; i < 300; i++)
        {
            bed.Run.Frame();
            worstGap = MathF.Max(worstGap, Vector3.Distance(shell.position, c.transform.position));
            worstTilt = MathF.Max(worstTilt, Quaternion.Angle(shell.rotation, c.transform.rotation));
        }
        // Without this check the limits below could be met by a car that hardly moved.
        Assert.True(c.speed > 60f, $"driving at {c.speed:F0} km/h");
        Assert.True(worstGap < 0.2f, $"the shell drifted {worstGap:F2} m off the car");
        Assert.True(worstTilt < 8f, $"the shell leaned {worstTilt:F1}°");
    }
}
