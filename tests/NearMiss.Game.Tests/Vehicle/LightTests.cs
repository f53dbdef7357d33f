/*
 * Checks that a car's lamps, and the light pools its headlights throw on the road, follow the
 * beam, brake and indicator state. LightTests spawns a car whose inputs the test writes itself,
 * lets the test bed run for a while, then reads the brightest lamp of a group.
 * HeadlightProjectorTests does the same with a catalogue car, but reads the projectors' enabled
 * flag, material alpha and position. In both, a changed switch is read only after some frames have
 * run.
 */
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Vehicle;

namespace NearMiss.Game.Tests.Vehicle;

public class LightTests
{
    /// <summary>
    /// Reading the maximum lets a single 0 stand for a whole dark group. Enumerable.Max throws on
    /// an empty sequence, so the filter has to match at least one lamp.
    /// </summary>
    private static float Max(VehicleLight[] lights, Func<VehicleLight, bool> which) =>
        lights.Where(which).Max(l => l._light!.intensity);

    private static CarController SpawnHandDriven(CarTestBed bed) => bed.Spawn(adjust: c =>
    {
        // inputs written by the test, and braking allowed at rest
        c.VPXSettingsInstance = new VehicleSettings { controllerType = VehicleSettings.ControllerType.Custom };
        c.minimumSpeed = -1f;
    });

    [Fact]
    public void Lamps_AreSortedByType()
    {
        using var bed = new CarTestBed();
        var c = SpawnHandDriven(bed);
        Assert.Equal(2, c.headLights.Length);
        Assert.Equal(2, c.brakeLights.Length);
        Assert.Equal(2, c.reverseLights.Length);
        Assert.Equal(4, c.indicatorLights.Length);
    }

    [Fact]
    public void HeadAndBrakeLights_FollowBeamsAndBrake()
    {
        using var bed = new CarTestBed();
        var c = SpawnHandDriven(bed);
        bed.Seconds(0.5f);
        Assert.Equal(0f, Max(c.headLights, _ => true), 2);
        Assert.Equal(0f, Max(c.brakeLights, _ => true), 2);

        c.lowBeamHeadLightsOn = true;
        bed.Seconds(0.5f);
        Assert.Equal(0.6f, Max(c.headLights, _ => true), 2);
        // The brake lamps glow at 0.3 with the low beam although the brake is untouched.
        Assert.Equal(0.3f, Max(c.brakeLights, _ => true), 2);

        c.highBeamHeadLightsOn = true;
        // Half a press is enough to take the brake lamps from 0.3 to their full 1.
        c.brakeInput = 0.5f;
        bed.Seconds(0.3f);
        Assert.Equal(1f, Max(c.headLights, _ => true), 2);
        Assert.Equal(1f, Max(c.brakeLights, _ => true), 2);
        Assert.Equal(0f, Max(c.reverseLights, _ => true), 2);
    }

    [Fact]
    public void RightIndicator_BlinksOnlyTheRightLamps_OnceASecond()
    {
        using var bed = new CarTestBed();
        var c = SpawnHandDriven(bed);
        c.indicatorsOn = CarController.IndicatorsOn.Right;
        var onFrames = new List<int>();
        float leftMax = 0f;
        for (int i = 0; i < 150; i++)
        {
            bed.Run.Frame();
            // Lamps with a positive local X are on the right. The 0.9 threshold leaves out frames
            // where the lamp is only partly bright.
            if (Max(c.indicatorLights, l => l.transform.localPosition.X > 0f) > 0.9f) onFrames.Add(i);
            leftMax = MathF.Max(leftMax, Max(c.indicatorLights, l => l.transform.localPosition.X < 0f));
        }
        Assert.True(leftMax < 0.01f);
        // lit for about half of each second: three blinks in three seconds
        int blinks = onFrames.Where((f, k) => k == 0 || f != onFrames[k - 1] + 1).Count();
        // A blink starts at each lit frame whose predecessor was not lit: frames 5, 6, 7, 55, 56
        // would count as two, starting at 5 and 55.
        Assert.Equal(3, blinks);
        // Half of 150 frames is 75; the lower bound leaves room for the partly bright frames that
        // were not counted.
        Assert.InRange(onFrames.Count, 55, 80);

        c.indicatorsOn = CarController.IndicatorsOn.Off;
        bed.Seconds(0.4f);
        Assert.True(c.indicatorTimer < 0.05f, "the timer is held at the start");
        Assert.Equal(0f, Max(c.indicatorLights, _ => true), 2);
    }
}

public class HeadlightProjectorTests
{
    [Fact]
    public void CatalogueCar_ThrowsAPoolPerHeadlight_OnlyWhileItsBeamIsOn_BrighterOnHighBeam()
    {
        using var bed = new CarTestBed();
        var c = bed.SpawnTemplate(CarTemplates.Create(CarModelLibrary.Cars[0]));
        var projectors = c.GetComponentsInChildren<NearMiss.Game.Run.HeadlightProjector>();
        Assert.Equal(2, projectors.Length);
        // Each projector is compared with the other one, since a shared projector would make the
        // two headlights' pools one and the same.
        Assert.All(projectors, p => Assert.NotSame(p.projector, projectors[0] == p ? projectors[1].projector : projectors[0].projector));
        bed.Seconds(0.3f);
        Assert.All(projectors, p => Assert.False(p.projector!.enabled));

        c.lowBeamHeadLightsOn = true;
        bed.Seconds(0.5f);
        Assert.All(projectors, p => Assert.True(p.projector!.enabled));
        float low = projectors[0].projector!.material.color.a;
        Assert.True(low > 0.2f, $"low beam pool alpha {low}");
        // in front of the car, lying on the ground
        var pool = projectors[0].projector!.transform;
        // The point is taken into the car's own space, so Z measures the distance ahead and Y the
        // height, whichever way the car stands.
        Assert.True(c.transform.InverseTransformPoint(pool.position).Z > 1f);
        Assert.InRange(c.transform.InverseTransformPoint(pool.position).Y, 0f, 0.2f);

        c.highBeamHeadLightsOn = true;
        bed.Seconds(0.3f);
        Assert.True(projectors[0].projector!.material.color.a > low * 1.4f);

        c.highBeamHeadLightsOn = false;
        c.lowBeamHeadLightsOn = false;
        // The pools get a generous six seconds to go out, since the projector must end up
        // disabled, not merely dimmed.
        bed.Seconds(6f);
        Assert.All(projectors, p => Assert.False(p.projector!.enabled));
    }
}
