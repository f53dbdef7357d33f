using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Host;

namespace NearMiss.Game.Tests.Run;

public class EndlessRoadTests
{
    [Fact]
    public void FullThrottle_TheRecycledRoadCarriesTheCarForAMinute()
    {
        using var world = new RunWorld(realCars: true);
        world.run.Engine.Input.SetVirtualAxis("Vertical", 1f);
        // a try has no traffic: nothing but the road in the way
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--scene", "3.Day", "--mode", "OneWay", "--play-mode", "TRY"], GameBootstrap.CommandLine));
        world.WaitForScene("3.Day", 10);
        world.run.Seconds(60);
        var car = GamePlayHandler.Instance!.player!;
        var controller = car.GetComponent<CarController>()!;
        Assert.True(car.transform.position.Y > -5f, "fell off at " + car.transform.position);
        // past the whole first pool: the pieces behind were recycled ahead
        Assert.True(car.transform.position.Z > 650f, "only reached z " + car.transform.position.Z + " at " + controller.speed + " km/h");
    }
}
