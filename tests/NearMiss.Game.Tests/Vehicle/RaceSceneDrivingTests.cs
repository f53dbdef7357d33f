using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform;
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
        TX_PlayerCars.Unload();
        VPX_CarTemplates.Register();
        var handler = world.StartRace("3.Day", PlayMode.ENDLESS);
        var car = FindCar();
        Assert.NotNull(car);
        Assert.Equal("PlayerCar0", car!.name);
        Assert.False(car.canControl);

        world.run.Hold(KeyCode.UpArrow);
        world.run.WaitUntil(() => car.canControl, 300, "countdown ends");
        float z0 = car.transform.position.Z;
        world.run.Seconds(8f);
        float speed = car.speed, x = car.transform.position.X;
        _out.WriteLine($"race scene: {speed:F0} km/h after 8 s of throttle, x {x:F2} m, {car.transform.position.Z - z0:F0} m driven, gear {car.currentGear}");
        Assert.True(speed > 100f, $"speed {speed}");
        Assert.InRange(x, -13.5f, 13.5f);

        world.run.Hold(KeyCode.UpArrow, false);
        world.run.Hold(KeyCode.DownArrow);
        world.run.Seconds(4f);
        Assert.True(car.speed < 30f, $"braked to {car.speed}");
        Assert.False(handler.IsAlive && car.transform.position.Y < -2f, "stays on the road");
    }

    private static VPX_CarControllerV3? FindCar() => GameObject.FindObjectOfType<VPX_CarControllerV3>();
}
