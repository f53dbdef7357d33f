/*
 * Records a run in one RunWorld, then plays the recording in a second one and checks that the
 * replay's verdict says it was reproduced. Each test holds a reference to CommandChannel.Active's
 * Replay while the run is live, and the run has ended for the recorder once
 * CommandChannel.LastRecorded is that same object. The recording world is disposed before Replay
 * builds its own, so the recording is what links the two. The tests differ in how the run is
 * driven and ended: autopilot and pause menu, uneven frames with a video revive, or hand steering
 * with a cash revive.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Run.Autopilot;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Input;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Run.Replays;

/// <summary>
/// Runs recorded live — from the garage, with odd frame lengths, a pause, the revive offer — and replayed in a new
/// world that never saw them: every frame's state check and every figure come out as recorded.
/// </summary>
public class ReplayRoundTripTests
{
    /// <summary>Plays <paramref name="replay"/> in a fresh world (no adverts, no garage before it) and returns its verdict.</summary>
    /// <param name="prepare">Settings of that world, made before the replay starts.</param>
    internal static ReplayVerdict Replay(Replay replay, Action? prepare = null)
    {
        // The helper disposes this world itself, so a caller must have left its own recording
        // world's using block first.
        using var world = new RunWorld(catalogue: true);
        world.CreateManagers();
        prepare?.Invoke();
        Assert.Null(ReplayPlayback.Start(replay));
        // The limit is the recorded frame count plus ten, so playback has to finish in about as
        // many frames as were recorded. Matching c.Replay rules out a channel left by another
        // replay.
        world.run.WaitUntil(() => ReplayPlayback.Channel is { PlaybackDone: true } c && c.Replay == replay, replay.frameCount + 10, "the replay plays to its end");
        // The verdict is taken before Stop, while Channel still belongs to the finished playback
        // and the last run's figures are those of the replayed run.
        var verdict = ReplayVerdict.Of(ReplayPlayback.Channel!, RunFigures.OfLastRun(), "");
        ReplayPlayback.Stop();
        return verdict;
    }

    [Fact]
    public void ARunStartedInTheGarage_AfterBrowsing_ReplaysIdentically_InAWorldThatStartsTheRunDirectly()
    {
        Replay recorded;
        RunFigures live;
        using (var world = new RunWorld(catalogue: true))
        {
            SceneManager.LoadScene(0);
            world.WaitForScene("2.MainMenu");
            world.run.Frame();
            // the garage's showroom cars, a wheel of the fortune and a few panels come and go before the run
            world.run.Click("Play");
            world.run.Click("NextCar");
            world.run.Click("PrevCar");
            world.run.Frames(90);
            world.run.Click("SelectCar");
            world.run.Click("Mode1");
            AutopilotDriver.Install();
            world.run.Click("Road1");
            world.WaitForScene("4.Night", 5);
            var run = GamePlayHandler.Instance!;
            // Kept while the channel is active, so that Assert.Same can later prove that the
            // finished recording belongs to this run.
            var recording = CommandChannel.Active!.Replay;
            world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
            world.run.Seconds(30);
            // The run is left through the pause menu instead of a crash, which also has to finish
            // the recording.
            world.run.Press(KeyCode.Escape);
            world.run.Click("Menu");
            world.WaitForScene("2.MainMenu", 5);
            recorded = CommandChannel.LastRecorded!;
            Assert.Same(recording, recorded);
            live = recorded.header.run!;
        }
        Assert.Equal("TwoWay", live.mode);
        // A run without distance or near misses would match its replay trivially, so both must be
        // above zero before the comparison means anything.
        Assert.True(live.distance > 0.5f && live.nearMisses > 0, $"a real run: {live.distance} km, {live.nearMisses} near misses");
        Assert.Equal("4.Night", recorded.header.scene);

        var verdict = Replay(recorded);
        Assert.True(verdict.reproduced, verdict.summary);
    }

    [Fact]
    public void ATimeAttackRun_WithUnevenFrames_APause_AndARevivedTimer_ReplaysToItsFigures_WithoutAnyAdvert()
    {
        Replay recorded;
        using (var world = new RunWorld(catalogue: true, adverts: true))
        {
            GameSettings.Current.adsVideoSeconds = 2f;
            Adverts.Start(world);
            AutopilotDriver.Install();
            var run = world.StartRace("5.Rain", PlayMode.ENDLESS, (int)Mode.TimeAttack);
            var recording = CommandChannel.Active!.Replay;
            // frame lengths of a desktop: vsync at 60 and 144 Hz, a hitch, a slow frame
            float[] lengths = [1f / 60f, 1f / 144f, 1f / 60f, 0.021f, 1f / 144f, 0.05f, 1f / 60f, 0.0123f];
            int n = 0;
            // The counter n is shared by all phases, so the eight lengths repeat without
            // restarting: frame 8 takes 1/60 s again. One cycle lasts about 0.147 s, which makes
            // the 900 driving steps below roughly 16.6 s.
            void Step() { world.run.Host.Options.HeadlessFrameTime = lengths[n++ % lengths.Length]; world.run.Frame(); }
            for (int i = 0; i < 5000 && !run.gameStarted; i++) Step();
            for (int i = 0; i < 900; i++) Step();
            // Paused is a toggle here: this call pauses, and the same call 120 steps later
            // resumes.
            run.Paused();
            Step();
            Assert.True(run.paused);
            for (int i = 0; i < 120; i++) Step();
            run.Paused();
            var popup = run.m_RevivePopup!;
            for (int i = 0; i < 20000 && !popup.IsShown; i++) Step();
            Assert.True(popup.IsShown, "the timer ran out (or the car crashed) and the revive offer came up");
            popup.ShowAds();
            // Step leaves its last odd length set, so a fixed one is restored before the helper
            // runs frames of its own for the advert.
            world.run.Host.Options.HeadlessFrameTime = 1f / 60f;
            Adverts.WatchToTheEnd(world);
            for (int i = 0; i < 20000 && CommandChannel.LastRecorded != recording; i++) Step();
            recorded = CommandChannel.LastRecorded!;
            Assert.Same(recording, recorded);
        }
        var live = recorded.header.run!;
        Assert.Equal("video", live.revived);
        Assert.True(live.gameOver);
        Assert.True(live.runCash > 0);

        var verdict = Replay(recorded);
        Assert.True(verdict.reproduced, verdict.summary);
        Assert.Equal("video", verdict.recorded!.revived);
    }

    [Fact]
    public void ARunRevivedForCashAfterACrash_ReplaysToItsFigures()
    {
        Replay recorded;
        using (var world = new RunWorld(catalogue: true, adverts: true))
        {
            Adverts.Start(world);
            var run = world.StartRace("3.Day", PlayMode.ENDLESS, (int)Mode.OneWay);
            var recording = CommandChannel.Active!.Replay;
            world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
            var player = run.playerHandler!;
            var input = world.run.Engine.Input;
            // flat out in the right-hand lane into the traffic, revived for cash, then on towards the inner lane
            input.SetVirtualAxis("Vertical", 1f);
            float lane = 5.4f;
            for (int f = 0; f < 60 * 90 && !run.m_RevivePopup!.IsShown; f++)
            {
                // Steers in proportion to the distance from the lane, capped at full lock: 1 m off
                // gives 0.5, and 2 m or more gives 1.
                input.SetVirtualAxis("Horizontal", Math.Clamp((lane - player.transform.position.X) * 0.5f, -1f, 1f));
                world.run.Frame();
            }
            Assert.True(run.m_RevivePopup!.IsShown, "the crash brought up the revive offer");
            world.run.Click("ReviveCash");
            lane = 1.8f;
            // At most 240 frames, four seconds at 60 per second. A second crash may end the run
            // earlier, which is why the menu exit below is conditional.
            for (int f = 0; f < 240 && !player.gameOver; f++)
            {
                input.SetVirtualAxis("Horizontal", Math.Clamp((lane - player.transform.position.X) * 0.5f, -1f, 1f));
                world.run.Frame();
            }
            // A virtual axis holds its value between frames (the throttle was set just once), so
            // both are released before the menu is used.
            input.ClearVirtual();
            if (!player.gameOver)
            {
                world.run.Press(KeyCode.Escape);
                world.run.Click("Menu");
            }
            world.run.WaitUntil(() => CommandChannel.LastRecorded == recording, 60 * 30, "the recording ends");
            recorded = recording;
        }
        Assert.Equal("cash", recorded.header.run!.revived);

        var verdict = Replay(recorded);
        Assert.True(verdict.reproduced, verdict.summary);
        Assert.Equal("cash", verdict.recorded!.revived);
    }
}
