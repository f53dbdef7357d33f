/*
 * Plays campaign runs in a simulated world and checks how the tracker judges goals, counts down
 * and ends the run. Every test but the pure text check builds its own RunWorld, and the campaign
 * ones call Start to get past the start count. They then write speed, distance and remaining time
 * straight into the player and tracker, step the world, and read the tracker's flags and labels.
 * The tracker only learns of a written figure on a following frame, so a step always sits between
 * writing and asserting.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Progression;

/// <summary>
/// Distances are written to the player in kilometres while the goals are in metres, so 0.8f on the
/// player meets a goal of 800.
/// </summary>
public class CampaignTrackingTests
{
    /// <summary>A campaign run of the level, past the start count, with the tracker and the player at hand.</summary>
    private static (CampaignModeManager tracker, PlayerHandler player) Start(RunWorld world, int level = 0)
    {
        var run = world.StartRace("3.Day", PlayMode.CAMPAIGN, level: level);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        // Instance is a static, so it is read only after StartRace has brought up this world's
        // scene.
        var tracker = CampaignModeManager.Instance!;
        Assert.NotNull(tracker);
        Assert.NotNull(tracker.handler);
        // the figures are set by the test, not measured from the car
        var player = run.playerHandler!;
        player.enabled = false;
        return (tracker, player);
    }


    [Fact]
    public void LevelZero_HidesTheMissingGoals_AndIsWonOnceDistanceAndTopSpeedAreReached()
    {
        using var world = new RunWorld();
        var (tracker, player) = Start(world);
        Assert.Equal("Level 1", tracker.m_Level!.text);
        // Level index 0 carries the label "Level 1". A goal of -1 means the level does not ask for
        // it: its row is hidden and its Pass flag is true from the start, so IsPass hangs on
        // distance and top speed alone.
        Assert.Equal((800, 100, -1, -1), (tracker.distance, tracker.topSpeed, tracker.nearMiss, tracker.opposite));
        Assert.False(tracker.unm!.gameObject.activeSelf);
        Assert.False(tracker.uqo!.gameObject.activeSelf);
        Assert.True(tracker.uqd!.gameObject.activeSelf && tracker.uts!.gameObject.activeSelf);
        Assert.True(tracker.PassNearMiss && tracker.PassOpposite);
        Assert.False(tracker.PassDistance || tracker.PassTopSpeed || tracker.IsPass);

        player.speed = 100f;
        world.run.Frame();
        Assert.True(tracker.PassTopSpeed);
        Assert.Equal("100/100", tracker.uts.m_TopSpeed!.text);
        Assert.Equal(Color.green, tracker.uts.m_TopSpeed!.color);
        Assert.True(tracker.uts.m_NotifyDone!.activeSelf);
        // Only one of the two live goals is met so far, and IsPass needs both.
        Assert.False(tracker.IsPass);

        // a goal, once reached, stays reached when the live value drops again
        player.speed = 40f;
        player.distance = 0.8f;
        world.run.Frame();
        Assert.True(tracker.PassTopSpeed && tracker.PassDistance && tracker.IsPass && tracker.DoneQuest());
        Assert.Equal("800/800", tracker.uqd.m_DisPercent!.text);
        // the done mark pops in over half a second
        world.run.Seconds(0.6);
        Assert.Equal(1f, tracker.uqd.m_NotifyDone!.transform.localScale.X, 3);
    }

    /// <summary>
    /// 0.7999 km is 799.9 m, which is shown as 799 because the text drops the fraction. Rounding
    /// would show 800/800 beside a goal that is still open.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true, "800/800")]
    [InlineData(0.7999f, false, "799/800")]
    [InlineData(0.5f, false, "500/800")]
    public void TheDistanceGoal_CountsFromExactlyItsValue(float km, bool reached, string shown)
    {
        using var world = new RunWorld();
        var (tracker, player) = Start(world);
        player.distance = km;
        // Speed is cut the same way: 87.6 reads 87, not 88.
        player.speed = 87.6f;
        world.run.Seconds(0.1);
        Assert.Equal(reached, tracker.PassDistance);
        Assert.Equal(shown, tracker.uqd!.m_DisPercent!.text);
        Assert.Equal("87/100", tracker.uts!.m_TopSpeed!.text);
    }

    [Fact]
    public void GoalsReachedEarly_WinTheLevel_ButTheRunGoesOnUntilTheTimeIsUpAndTheGrace()
    {
        using var world = new RunWorld();
        var (tracker, player) = Start(world);
        // m_Duration is the time left, so a large value keeps the end of the countdown away while
        // the goals are checked.
        tracker.m_Duration = 60f; // 30 s into the run
        player.distance = 0.9f;
        player.speed = 120f;
        world.run.Frame();
        Assert.True(tracker.IsPass);

        // Of these 0.5 s about 0.1 s is left after the first wait, and the 0.2 s wait then crosses
        // zero.
        tracker.m_Duration = 0.5f;
        world.run.Seconds(0.4);
        Assert.False(tracker.isGameOver);
        player.speed = 0f;
        world.run.Seconds(0.2);
        Assert.True(tracker.isGameOver);
        Assert.Equal("00:00", tracker.m_PlayDuration!.text);
        Assert.False(player.gameOver);
        // The time ran out about 0.1 s before this point, so this wait reaches some 1.8 s of the
        // two-second grace and the next one about 2.2 s.
        world.run.Seconds(1.7);
        Assert.False(player.gameOver);
        world.run.Seconds(0.4);
        Assert.True(player.gameOver);
        Assert.True(tracker.IsPass);
    }

    [Fact]
    public void GoalsReachedInTheGrace_StillWin_AndTheRunEndsTwoSecondsAfterTheTimeIsUp()
    {
        using var world = new RunWorld();
        var (tracker, player) = Start(world);
        // Less than one frame's worth of time, so a single frame ends the countdown with both
        // goals still open.
        tracker.m_Duration = 0.01f;
        world.run.Frame();
        Assert.True(tracker.isGameOver);
        Assert.False(tracker.IsPass);

        // Stops inside the two-second grace, where reached goals must still count.
        world.run.Seconds(1.5);
        player.distance = 1f;
        player.speed = 101f;
        world.run.Frame();
        Assert.True(tracker.IsPass);
        Assert.False(player.gameOver);
        // The win is checked again once the run has ended, because ending must not take it back.
        world.run.WaitUntil(() => player.gameOver, 60, "end after the grace");
        Assert.True(tracker.IsPass);
    }

    [Fact]
    public void ACrashBeforeTheGoals_LosesTheLevel()
    {
        using var world = new RunWorld();
        var (tracker, player) = Start(world);
        // 500 m of 800 with the speed goal already met, so distance is the one goal open at the
        // crash.
        player.distance = 0.5f;
        player.speed = 130f;
        world.run.Frame();
        player.EndGame();
        world.run.Seconds(GamePlayHandler.WreckHoldSeconds + 0.2); // the scene freezes after the look at the wreck
        Assert.Equal(0f, Time.timeScale);
        float left = tracker.m_Duration;
        // 2 km would meet the goal if the tracker still listened. Time scale is zero by now, so
        // the time left must stay exactly the same and the late distance must not win the level.
        player.distance = 2f;
        world.run.Seconds(1);
        Assert.Equal(left, tracker.m_Duration);
        Assert.False(tracker.IsPass);
        // isGameOver stands for the time running out, which a crash does not set.
        Assert.False(tracker.isGameOver);
    }

    /// <summary>
    /// Seconds are cut to whole ones, so 59.99 gives 00:59 and not 01:00, and a negative rest is
    /// held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(60f, "01:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(9.5f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(-3.2f, "00:00")]
    public void TheCountdownText_ShowsMinutesAndSeconds(float seconds, string expected)
    {
        Assert.Equal(expected, CampaignModeManager.CountdownText(seconds, stackalloc char[16]).ToString());
    }

    [Fact]
    public void TheCountdown_RunsOnGameTime_AndStandsStillWhilePaused()
    {
        using var world = new RunWorld();
        var (tracker, _) = Start(world);
        float before = tracker.m_Duration;
        Assert.InRange(before, 85.5f, 86.5f); // it starts with the scene, so the start count uses up its first 4 s
        world.run.Seconds(1);
        Assert.Equal(before - 1f, tracker.m_Duration, 2);

        GamePlayHandler.Instance!.Paused();
        // One frame with the pause in force comes before the reading, so the comparison after
        // three seconds can be exact.
        world.run.Frame();
        float paused = tracker.m_Duration;
        world.run.Seconds(3);
        Assert.Equal(paused, tracker.m_Duration);
        Assert.False(tracker.isGameOver);
    }

    [Fact]
    public void OutsideTheCampaign_TheTrackerIsSwitchedOff()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        // A working tracker would have counted down during these frames. The untouched starting
        // duration below shows that it did not run, though Instance still finds it.
        world.run.Frames(3);
        var tracker = CampaignModeManager.Instance!;
        Assert.False(tracker.gameObject.activeSelf);
        Assert.Equal(DataManager.CAMPAIGN_DURATION, tracker.m_Duration);
        Assert.False(tracker.DoneQuest());
        Assert.NotNull(run);
    }
}
