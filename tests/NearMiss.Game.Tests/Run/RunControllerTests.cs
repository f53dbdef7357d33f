/*
 * Plays whole races through RunWorld and checks how a run picks its mode and car, counts down,
 * pauses and ends. StartRace stores the choices in the profile before the scene loads, so the run
 * reads them as it starts. Tests that need a driving car first step past the four-second
 * countdown. Time scale, log capture and the pause events are static, so tests that touch them for
 * a while put them back.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Run;

public class RunControllerTests
{
    // "4.Night" is authored TwoWay, so keeping the authored mode is told apart from the default
    [Theory]
    [InlineData(PlayMode.ENDLESS, 0, Mode.OneWay)]
    [InlineData(PlayMode.ENDLESS, 2, Mode.TimeAttack)]
    [InlineData(PlayMode.ENDLESS, 3, Mode.Bomb)]
    [InlineData(PlayMode.ENDLESS, 5, Mode.TwoWay)]
    [InlineData(PlayMode.ENDLESS, -1, Mode.TwoWay)]
    [InlineData(PlayMode.PVP, 2, Mode.TimeAttack)]
    [InlineData(PlayMode.TRY, 3, Mode.TwoWay)]
    [InlineData((PlayMode)0, 0, Mode.TwoWay)]
    public void ModeChoice_FollowsThePlayModeAndTheStoredIndex(PlayMode playMode, int modeIndex, Mode expected)
    {
        // Endless and PVP runs take a known stored index. Index -1 or 5, a TRY run and play mode 0
        // all leave the scene's own TwoWay; TRY with index 3 would otherwise give Bomb.
        using var world = new RunWorld();
        var run = world.StartRace("4.Night", playMode, modeIndex);
        Assert.Equal(expected, run.mode);
        Assert.NotNull(run.player);
        // Bomb mode brings its own car although the stored car index is 0.
        Assert.Equal(expected == Mode.Bomb ? "BombCar" : "PlayerCar0", run.player!.name);
        // a tried car cannot be restarted
        var options = GameObject.FindObjectOfType<OptionsHandler>()!;
        Assert.Equal(playMode != PlayMode.TRY, options.optionRestart!.activeSelf);
    }

    [Fact]
    public void CampaignMode_IsTwoWayExactlyWhenTheLevelHasAnOppositeGoal()
    {
        using var world = new RunWorld();
        world.CreateManagers();
        var levels = DataManager.Instance.GetLevelDataList();
        int without = levels.FindIndex(l => l.opposite == -1);
        int with = levels.FindIndex(l => l.opposite != -1);
        // FindIndex gives -1 when nothing matches, so this makes sure the level list holds both
        // kinds before either index is used.
        Assert.True(without >= 0 && with >= 0);

        // The scene is authored TwoWay, so OneWay here can only come from the level lacking an
        // opposite goal.
        var run = world.StartRace("4.Night", PlayMode.CAMPAIGN, 1, level: without);
        Assert.Equal(Mode.OneWay, run.mode);
        // Stored index 0 means OneWay in an endless run; getting TwoWay shows that a campaign run
        // does not follow it.
        run = world.StartRace("3.Day", PlayMode.CAMPAIGN, 0, level: with);
        Assert.Equal(Mode.TwoWay, run.mode);
    }

    [Fact]
    public void ACarIndexOutsideTheCatalogue_FallsBackToCarZeroWithOneLogLine()
    {
        using var world = new RunWorld();
        // Capture is switched off again in the finally block, so a failed assertion does not leave
        // it on for later tests.
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            var run = world.StartRace("3.Day", PlayMode.ENDLESS, 0, carIndex: 42);
            Assert.Equal("PlayerCar0", run.player!.name);
            Assert.Equal(0, run.selectedCarIndex);
            // Exactly one captured line may mention the bad index; other log lines are allowed.
            Assert.Single(Log.Captured, l => l.Contains("SelectedPlayerCarIndex 42"));
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void Countdown_HoldsTheCarForFourSeconds_AndPauseWorksOnlyWhileDriving()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS, 1);
        var car = run.playerHandler!.carController!;
        Assert.False(run.gameStarted);
        Assert.False(car.canControl);

        // Escape during the countdown has to be ignored, not remembered for later.
        world.run.Press(KeyCode.Escape);
        Assert.False(run.paused);

        world.run.Seconds(3.8);
        Assert.False(run.gameStarted);
        // 3.8 + 0.3 = 4.1 seconds, so the two checks bracket the four-second mark.
        world.run.Seconds(0.3);
        Assert.True(run.gameStarted);
        Assert.True(car.canControl);
    }

    [Fact]
    public void PauseTwice_RaisesPausedThenResumed_AndLeavesTheTimeScaleAtOne()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS, 1);
        world.run.Seconds(4.2);
        var events = new List<string>();
        // The delegates are kept in variables so that the finally block removes the same ones; the
        // events are static and would keep calling them after the test.
        Action paused = () => events.Add("paused"), resumed = () => events.Add("resumed");
        GamePlayHandler.OnPaused += paused;
        GamePlayHandler.OnResumed += resumed;
        try
        {
            world.run.Press(KeyCode.P);
            Assert.True(run.paused);
            Assert.Equal(0f, Time.timeScale);
            Assert.True(GameObject.Find("PausedMenu")!.activeSelf);
            // P opened the menu and Escape closes it, so either key works as the toggle.
            world.run.Press(KeyCode.Escape);
            Assert.False(run.paused);
            Assert.Equal(1f, Time.timeScale);
            // A menu that Find no longer returns counts as closed, the same as one that is found
            // inactive.
            Assert.False(GameObject.Find("PausedMenu")?.activeSelf ?? false);
            Assert.Equal(new[] { "paused", "resumed" }, events);
        }
        finally
        {
            GamePlayHandler.OnPaused -= paused;
            GamePlayHandler.OnResumed -= resumed;
        }
    }

    /// <summary>An endless run keeps the higher of the stored best and its own (cut) score; other runs leave it alone.</summary>
    [Theory]
    [InlineData(PlayMode.ENDLESS, 5000, 321.9f, 5000)]
    [InlineData(PlayMode.ENDLESS, 100, 321.9f, 321)]
    [InlineData(PlayMode.ENDLESS, 321, 321.9f, 321)]
    [InlineData(PlayMode.CAMPAIGN, 63, 74.5f, 63)]
    [InlineData(PlayMode.TRY, 63, 74.5f, 63)]
    public void GameOver_HoldsOnTheWreck_ThenFreezes_KeepsTheBestEndlessScore_AndCountsThePlay(PlayMode playMode, int stored, float score, int expected)
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", playMode, 0);
        // The key depends on the mode, which is known only once the race has started, so the old
        // best is stored after StartRace.
        string key = GamePlayHandler.BestScoreKey(run.mode);
        ProfileManager.MyProfile.SaveData(key, stored);
        world.run.Seconds(4.2);
        var player = run.playerHandler!;
        player.score = score;
        player.EndGame();
        world.run.Frame();
        // The driving HUD goes in the first frame after the end, while time still runs for the
        // wreck.
        Assert.False(run.gameplayCanvas!.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        world.run.Seconds(1.1);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(run.holdingWreck, "the camera still holds on the wreck");
        // 1.1 seconds of the hold are already spent, so this steps the remainder plus 0.1 to land
        // just past its end.
        world.run.Seconds(GamePlayHandler.WreckHoldSeconds - 1.1 + 0.1);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(run.holdingWreck);
        var profile = ProfileManager.MyProfile;
        // The default of -1 tells a missing key from a stored score. With 100 stored, 321.9 is cut
        // to 321 and replaces it; with 321 stored nothing changes.
        Assert.Equal(expected, profile.GetInt(key, -1));
        // The play is counted in campaign and TRY runs too, even though their scores are not kept.
        Assert.Equal(1, profile.GetInt("TotalPlayedCount", -1));
        Assert.False(run.paused);
        Assert.False(run.CanTogglePause);
    }

    [Fact]
    public void ThreeOneWayRunsAndACampaignRun_LeaveTheBestOneWayScore()
    {
        using var world = new RunWorld();
        // The first score is the best endless one, so the later 46 and 32 must not overwrite it.
        // The campaign's 74 is higher than 63 and would show up if it were counted.
        foreach (var (playMode, score) in new[] { (PlayMode.ENDLESS, 63f), (PlayMode.ENDLESS, 46f), (PlayMode.ENDLESS, 32f), (PlayMode.CAMPAIGN, 74f) })
        {
            var run = world.StartRace("3.Day", playMode, 0);
            Assert.Equal(Mode.OneWay, run.mode);
            world.run.Seconds(4.2);
            run.playerHandler!.score = score;
            run.playerHandler.EndGame();
            world.run.Seconds(GamePlayHandler.WreckHoldSeconds + 0.2);
            // Game over leaves the static time scale at 0; it is put back before the next race in
            // the same world.
            Time.timeScale = 1f;
        }
        Assert.Equal(63, ProfileManager.MyProfile.GetInt("bestScoreOneWay", -1));
    }
}
