/*
 * Runs whole races from launch options to their outcome, with real cars on the road. Each test
 * builds a RunWorld, configures the game on its host, waits for the scene to load and then waits
 * for an event in the run. The results are read from the live player handler and from the run
 * report.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Run.Autopilot;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;

namespace NearMiss.Game.Tests.Run;

public class HighwayRunTests
{
    private static RunFigures Report() => Assert.IsType<RunFigures>(GameBootstrap.RunReport());

    [Fact]
    public void TheAutopilot_DrivesThroughTrafficAndScoresNearMisses()
    {
        using var world = new RunWorld(realCars: true);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--scene", "3.Day", "--mode", "OneWay", "--autopilot"], GameBootstrap.CommandLine));
        world.WaitForScene("3.Day", 10);
        Assert.NotNull(GameObject.FindObjectOfType<AutopilotDriver>());
        world.run.WaitUntil(() => GamePlayHandler.Instance?.playerHandler is { nearMisses: > 0 }, 60 * 40, "a near miss");
        var report = Report();
        Assert.True(report.nearMisses >= 1);
        Assert.True(report.score > 100f);
        Assert.True(report.distance > 0.3f);
        Assert.True(report.speedMax > 80f);
        Assert.False(report.gameOver);
    }

    [Fact]
    public void DrivingFlatOutInOneLane_EndsInACrashThatEndsTheRun()
    {
        using var world = new RunWorld(realCars: true);
        // The throttle is held down before the scene loads and nothing steers, so the car stays in
        // its lane until something stops it.
        world.run.Engine.Input.SetVirtualAxis("Vertical", 1f);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--scene", "4.Night", "--mode", "TwoWay"], GameBootstrap.CommandLine));
        world.WaitForScene("4.Night", 10);
        world.run.WaitUntil(() => GamePlayHandler.Instance?.playerHandler is { gameOver: true }, 60 * 60, "a crash");
        var player = GamePlayHandler.Instance!.playerHandler!;
        // A crash freezes the body by making it kinematic, and the report has to agree with the
        // handler.
        Assert.True(player.rigid!.isKinematic);
        Assert.True(Report().gameOver);
    }
}
