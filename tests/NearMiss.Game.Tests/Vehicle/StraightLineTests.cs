/*
 * Runs a race with the traffic switched off and only the throttle held, then measures how far the
 * car has moved sideways and turned. Drift counts from the moment the countdown releases the car.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>Hands off the wheel: a car at full throttle on the empty highway holds its lane.</summary>
public class StraightLineTests
{
    private readonly ITestOutputHelper _out;

    public StraightLineTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void FullThrottleForHalfAMinute_DriftsLessThanAFifthOfALane()
    {
        using var world = new RunWorld();
        PlayerCars.Unload();
        CarTemplates.Register();
        world.StartRace("3.Day", PlayMode.ENDLESS);
        var pool = TrafficPooling.Instance;
        if (pool != null)
        {
            // Both the cars and the pool are switched off, so that a running pool cannot bring
            // cars back into the lane during the measurement.
            foreach (var c in pool._trafficCars) c.gameObject.SetActive(false);
            pool.enabled = false;
        }
        var car = GameObject.FindObjectOfType<CarController>()!;
        world.run.Hold(KeyCode.UpArrow);
        world.run.WaitUntil(() => car.canControl, 300, "countdown ends");
        float x0 = car.transform.position.X;
        world.run.Seconds(30f);
        float drift = car.transform.position.X - x0;
        float yaw = car.transform.eulerAngles.Y;
        // Euler angles run from 0 to 360, so a slight left turn such as 359.98 becomes −0.02 and
        // fits the symmetric range below.
        if (yaw > 180f) yaw -= 360f;
        _out.WriteLine($"30 s straight: {car.speed:F0} km/h, drift {drift:F3} m, yaw {yaw:F3}°");
        Assert.InRange(drift, -0.72f, 0.72f);
        Assert.InRange(yaw, -0.05f, 0.05f);
    }
}
