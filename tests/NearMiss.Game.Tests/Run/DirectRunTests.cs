/*
 * Starts the game from command-line options and checks where it ends up. A valid request passes
 * through the loading scene into the race and is named in the run report, while a locked level
 * leads to the main menu with no report.
 */
using NearMiss.Game.Run;
using NearMiss.Platform.Host;

namespace NearMiss.Game.Tests.Run;

public class DirectRunTests
{
    private static RunFigures Report() => Assert.IsType<RunFigures>(GameBootstrap.RunReport());

    [Fact]
    public void RunOptions_StartTheRunFromTheStartUpScene_AndTheReportNamesItsMode()
    {
        using var world = new RunWorld();
        var options = LaunchOptions.Parse(["--scene", "3.Day", "--play-mode", "ENDLESS", "--mode", "TwoWay"], GameBootstrap.CommandLine);
        GameBootstrap.Configure(world.run.Host, options);
        // Configure takes the scene out of the options, so the host opens the start-up scene first
        // and the race follows from there.
        Assert.Null(options.Scene);
        world.run.Frame();
        Assert.Equal("1.Loading", world.ActiveScene);
        world.WaitForScene("3.Day", 10);
        world.run.Seconds(1);
        Assert.Equal(Mode.TwoWay, GamePlayHandler.Instance!.mode);
        var report = Report();
        Assert.Equal("TwoWay", report.mode);
        Assert.False(report.gameOver);
    }

    [Fact]
    public void ALockedLevelOnTheCommandLine_FallsBackToTheGarage()
    {
        using var world = new RunWorld();
        // Nothing has been passed in this fresh world, so level 3 is still locked.
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--play-mode", "CAMPAIGN", "--level", "3"], GameBootstrap.CommandLine));
        world.WaitForScene("2.MainMenu");
        Assert.Null(GameBootstrap.RunReport());
    }
}
