using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Content.Road;
using NearMiss.Game.Progression;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Input;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>
/// Every catalogue car spawned by a real run on the race scene's endless road, driven from the keyboard with the
/// traffic parked: launch from the countdown's rolling start, top speed, a full-lock lane change, full braking.
/// </summary>
public class RaceSceneFeelTests
{
    private const float Frame = 1f / 60f;
    private readonly ITestOutputHelper _out;

    public RaceSceneFeelTests(ITestOutputHelper output) => _out = output;

    /// <summary>Catalogue indices; −1 is the Bomb mode's car.</summary>
    public static TheoryData<int> CarIndices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) d.Add(i);
        d.Add(-1);
        return d;
    }

    /// <summary>What one car did on the road (km/h, s, m, degrees).</summary>
    public readonly record struct Feel(float releaseSpeed, float t100, float tTop, float laneSpeed, float laneTime, float laneMoved,
        float peakYaw, float finalYaw, float laneMinSpeed, float widestX, float tBrake, float topSpeed = 0f);

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void CatalogueCar_OnTheEndlessRoad_MeetsTheHighwayFeel(int index)
    {
        var entry = index >= 0 ? CarModelLibrary.Cars[index] : CarModelLibrary.BombCar;
        var f = Measure(index);
        _out.WriteLine($"{entry.displayName,-12} max {entry.maxspeed,3:F0}: released at {f.releaseSpeed:F0} km/h, 100 in {f.t100:F2} s, " +
                       $"top in {f.tTop:F1} s; full lock at {f.laneSpeed:F0} km/h for {f.laneTime:F2} s: moved {f.laneMoved:F1} m, " +
                       $"peak yaw {f.peakYaw:F1}°, final yaw {f.finalYaw:F1}°, slowest {f.laneMinSpeed:F0} km/h, furthest {f.widestX:F1} m; " +
                       $"150→20 {f.tBrake:F2} s");

        Assert.InRange(f.t100, 5f, 7f);
        Assert.InRange(f.tTop, f.t100, 40f);
        Assert.InRange(f.laneTime, 0.1f, 0.5f);
        Assert.InRange(f.laneMoved, RoadLayout.LaneWidth * 0.7f, RoadLayout.LaneWidth * 2f);
        Assert.True(f.peakYaw < 30f, $"peak yaw {f.peakYaw}°");
        Assert.True(MathF.Abs(f.finalYaw) < 5f, $"heading settles back on the road axis ({f.finalYaw}°)");
        Assert.True(f.laneMinSpeed > f.laneSpeed - 40f, $"scrubbed to {f.laneMinSpeed} km/h");
        Assert.True(f.widestX < RoadLayout.LaneWidth * 2f, $"swung {f.widestX} m across");
        Assert.InRange(f.tBrake, 0.5f, 5f);
    }

    /// <param name="setup">Changes the profile before the run (stored modifications); <paramref name="nitrous"/> holds the boost key from the start.</param>
    internal static Feel Measure(int index, Action<PlayerProfile>? setup = null, bool nitrous = false)
    {
        using var world = new RunWorld();
        var car = world.StartOnEmptyRoad("3.Day", index, setup);
        var run = world.run;

        // the countdown with the throttle already held, as a player does
        run.Hold(KeyCode.UpArrow);
        if (nitrous) run.Hold(KeyCode.F);
        run.WaitUntil(() => car.canControl, 300, "countdown ends");
        float release = car.speed, t = 0f, t100 = -1f, tTop = -1f, top = 0f;
        while (t < 45f && tTop < 0f)
        {
            if (t100 < 0f && car.speed >= 100f) t100 = t;
            if (car.speed >= car.maxspeed - 2f) tTop = t;
            top = MathF.Max(top, car.speed);
            run.Frame();
            t += Frame;
        }
        // the top speed it holds: a few more seconds flat out
        for (int i = 0; i < 180; i++) { run.Frame(); top = MathF.Max(top, car.speed); }
        run.Hold(KeyCode.F, false);

        // lane change to the left (the oncoming side is empty) at 200 km/h, or just under the top speed of slower cars
        float laneSpeed = MathF.Min(200f, car.maxspeed - 5f);
        if (car.speed > laneSpeed)
        {
            run.Hold(KeyCode.UpArrow, false);
            run.Hold(KeyCode.DownArrow);
            run.WaitUntil(() => car.speed <= laneSpeed, 600, "slowing to the lane-change speed");
            run.Hold(KeyCode.DownArrow, false);
            run.Hold(KeyCode.UpArrow);
        }
        // from the right-hand lane, so the whole road is there to move into
        var p = car.transform.position;
        car.transform.position = new Vector3(RoadLayout.PlayerLanes[^1], p.Y, p.Z);
        run.Seconds(0.5f);
        laneSpeed = car.speed;
        float x0 = car.transform.position.X, peakYaw = 0f, minSpeed = car.speed, widest = 0f, laneTime = -1f;
        void Watch()
        {
            run.Frame();
            peakYaw = MathF.Max(peakYaw, MathF.Abs(CarTestBed.Yaw(car)));
            minSpeed = MathF.Min(minSpeed, car.speed);
            widest = MathF.Max(widest, x0 - car.transform.position.X);
        }
        // one press, released as soon as the steering is at full lock (the axis takes a third of a second)
        run.Hold(KeyCode.LeftArrow);
        for (int i = 0; i < 120 && laneTime < 0f; i++)
        {
            Watch();
            if (car.steerInput <= -1f) laneTime = (i + 1) * Frame;
        }
        run.Hold(KeyCode.LeftArrow, false);
        for (int i = 0; i < 180; i++) Watch();
        float moved = x0 - car.transform.position.X;

        // full brake through 150 km/h down to the floor
        run.Hold(KeyCode.UpArrow, false);
        run.Hold(KeyCode.DownArrow);
        float t150 = -1f, tBrake = -1f;
        t = 0f;
        while (t < 20f && tBrake < 0f)
        {
            if (t150 < 0f && car.speed <= 150f) t150 = t;
            if (t150 >= 0f && car.speed <= 20.5f) tBrake = t - t150;
            run.Frame();
            t += Frame;
        }
        return new Feel(release, t100, tTop, laneSpeed, laneTime, moved, peakYaw, CarTestBed.Yaw(car), minSpeed, widest, tBrake, top);
    }
}
