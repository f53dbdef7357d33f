using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Vehicle;
using NearMiss.Platform;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>Every catalogue car on a flat highway against the feel goals: rest, launch, top speed, lane change, braking.</summary>
public class CatalogueFeelTests
{
    private readonly ITestOutputHelper _out;

    public CatalogueFeelTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> CarIndices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) d.Add(i);
        d.Add(-1);
        return d;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void CatalogueCar_MeetsTheHighwayFeel(int index)
    {
        using var bed = new CarTestBed();
        var spec = index >= 0 ? CarModelLibrary.Cars[index] : CarModelLibrary.BombCar;
        var c = bed.SpawnTemplate(VPX_CarTemplates.Create(spec, index >= 0 ? null : VPX_CarTemplates.BombCarName));

        // the countdown: held, engine cranking, then released
        c.canControl = false;
        bed.Seconds(2f);
        var p0 = c.transform.position;
        float rest = 0f;
        for (int i = 0; i < 100; i++) { bed.Run.Frame(); rest = MathF.Max(rest, bed.Body.velocity.Length()); }
        float drift = Vector3.Distance(p0, c.transform.position);
        c.canControl = true;

        bed.Drive(1f);
        float t100 = -1f, tTop = -1f, t = 0f;
        for (int i = 0; i < 45 * 50 && tTop < 0f; i++)
        {
            if (t100 < 0f && c.speed >= 100f) t100 = t;
            if (c.speed >= c.maxspeed - 2f) tTop = t;
            bed.Run.Frame();
            t += CarTestBed.Step;
        }

        bool laneTest = c.maxspeed > 205f;
        var lane = default(CarTestBed.LaneChange);
        if (laneTest)
        {
            bed.Drive(0f);
            bed.SecondsUntil(() => c.speed <= 200f, 30f);
            lane = bed.FullLockLaneChange();
        }

        bed.Drive(0f);
        bed.SecondsUntil(() => c.speed <= 150f, 40f);
        bed.Drive(-1f);
        float tBrake = bed.SecondsUntil(() => c.speed <= 20.5f, 10f);

        _out.WriteLine($"{spec.templateName,-11} {spec.displayName,-12} {c.rigid!.mass,5:F0} kg {c.engineTorque,5:F0} N·m max {c.maxspeed,3:F0}: " +
                       $"rest {rest * 1000f:F1} mm/s drift {drift * 1000f:F1} mm, 0-100 {t100:F2} s, top in {tTop:F2} s, " +
                       (laneTest ? $"lane change {lane.moved:F1} m peak yaw {lane.peakYaw:F1}°, " : "") + $"150→20 {tBrake:F2} s");
        Assert.True(rest < 0.01f, $"rest speed {rest}");
        Assert.InRange(t100, 4.5f, 7f);
        Assert.InRange(tTop, 0f, 40f);
        if (laneTest)
        {
            Assert.True(lane.moved > 3.5f, $"lane change {lane.moved} m");
            Assert.True(lane.peakYaw < 35f, $"yaw {lane.peakYaw}");
            Assert.True(MathF.Abs(lane.finalYaw) < 5f, "heading settles back on the road axis");
        }
        Assert.InRange(tBrake, 0.5f, 5f);
    }
}
