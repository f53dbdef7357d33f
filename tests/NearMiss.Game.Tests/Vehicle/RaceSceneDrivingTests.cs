/*
 * Starts a full race and plays it through the keyboard in phases that depend on each other:
 * countdown, launch, hard right, then braking. Each phase inherits the speed and position of the
 * one before, so changing a duration or a held key shifts the checks that follow. The measured
 * values also go to the test output.
 */
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>The catalogue car spawned by a real run on the endless road, driven from the keyboard.</summary>
public class RaceSceneDrivingTests
{
    private readonly ITestOutputHelper _out;

    public RaceSceneDrivingTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void SpawnedCar_WaitsOutTheCountdown_ThenDrivesFromTheKeyboard()
    {
        using var world = new RunWorld();
        // Cars loaded earlier are dropped and the templates registered before StartRace, because
        // the car already has to exist when it returns.
        PlayerCars.Unload();
        CarTemplates.Register();
        var handler = world.StartRace("3.Day", PlayMode.ENDLESS);
        var car = FindCar();
        Assert.NotNull(car);
        Assert.Equal("PlayerCar0", car!.name);
        Assert.False(car.canControl);

        // The throttle is held during the countdown, so the eight seconds count from the first
        // moment the car obeys it.
        world.run.Hold(KeyCode.UpArrow);
        world.run.WaitUntil(() => car.canControl, 300, "countdown ends");
        float z0 = car.transform.position.Z;
        world.run.Seconds(8f);
        float speed = car.speed, x = car.transform.position.X;
        _out.WriteLine($"race scene: {speed:F0} km/h after 8 s of throttle, x {x:F2} m, {car.transform.position.Z - z0:F0} m driven, gear {car.currentGear}");
        Assert.True(speed > 100f, $"speed {speed}");
        Assert.InRange(x, -13.5f, 13.5f);

        // steering hard right: past the road's edge the wheel no longer turns outwards
        world.run.Hold(KeyCode.RightArrow);
        float widest = 0f;
        bool blocked = false;
        for (int i = 0; i < 240; i++)
        {
            world.run.Frame();
            float px = car.transform.position.X;
            widest = MathF.Max(widest, px);
            // With the right key held, a steer input of zero or less can only come from the edge
            // limit. One such frame past the edge is enough, hence the accumulating OR.
            if (px > car.roadPooling!.roadWidth) blocked |= car.steerInput <= 0f;
        }
        world.run.Hold(KeyCode.RightArrow, false);
        _out.WriteLine($"hard right: widest x {widest:F2} m (road edge {car.roadPooling!.roadWidth} m)");
        Assert.True(blocked, "outward steering is cut past the edge");
        // The car may still slide up to 2 m past the edge on its momentum after the steering is
        // cut.
        Assert.True(widest < car.roadPooling.roadWidth + 2f, $"x {widest}");

        world.run.Hold(KeyCode.UpArrow, false);
        world.run.Hold(KeyCode.DownArrow);
        world.run.Seconds(4f);
        Assert.True(car.speed < 30f, $"braked to {car.speed}");
        Assert.False(handler.IsAlive && car.transform.position.Y < -2f, "stays on the road");
    }

    private static CarController? FindCar() => GameObject.FindObjectOfType<CarController>();
}
