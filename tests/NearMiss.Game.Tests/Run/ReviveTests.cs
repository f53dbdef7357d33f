/*
 * Drives the revive offer through its outcomes: left to time out, taken with a video, paid for
 * with cash, or not made at all. Most tests use Rig, which starts a run with a known balance,
 * crashes the car on request and counts the revive click events. They then read the result from
 * the player, from GameManager.IsRevived, which says the revive was used up, and from
 * RunRecord.Last, which says whether and how it succeeded. The last test goes without Rig and
 * really drives into the traffic to see how the revived car behaves.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;

namespace NearMiss.Game.Tests.Run;

/// <summary>The revive offer on the real advert layer: a run past its countdown, a crash, and the popup's answers.</summary>
public class ReviveTests
{
    private sealed class Rig : IDisposable
    {
        public readonly RunWorld world;
        public readonly GamePlayHandler run;
        public readonly PlayerHandler player;
        public readonly List<string> clicks = new();

        public Rig(Mode mode = Mode.OneWay, bool adverts = true, int cash = 0)
        {
            world = new RunWorld(adverts: adverts);
            // short videos keep the steps quick; the rules do not depend on the length
            GameSettings.Current.adsVideoSeconds = 2f;
            if (adverts) Adverts.Start(world);
            else world.CreateManagers();
            var profile = ProfileManager.MyProfile;
            // Empties whatever the profile starts with, so that the balance is exactly the amount
            // the test asked for.
            profile.ConsumeCash(profile.cash);
            profile.AddCash(cash);
            run = world.StartRace("3.Day", PlayMode.ENDLESS, (int)mode);
            world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
            player = run.playerHandler!;
            // Subscribed once the run is going, so earlier events are not counted. The event is
            // static, so Dispose has to remove the handler.
            AnalysticManager.EventBuilt += OnEvent;
        }

        private void OnEvent(string e) { if (e == "click_revive_vs_skip") clicks.Add(e); }

        public RevivePopup Popup => run.m_RevivePopup!;

        /// <summary>A hard crash: the body freezes and the run asks to end.</summary>
        public void Crash()
        {
            // A crash is imitated without traffic: the body is frozen first, so a later check that
            // it is no longer kinematic proves the revive released it.
            player.rigid!.isKinematic = true;
            player.GameOver();
        }

        public void CrashAndWaitForTheOffer()
        {
            Crash();
            world.run.WaitUntil(() => Popup.IsShown, 70, "the offer one second after the crash");
        }

        public void Dispose()
        {
            AnalysticManager.EventBuilt -= OnEvent;
            world.Dispose();
        }
    }

    [Fact]
    public void TheOffer_ShowsItsSkipButtonLate_AndEndsTheRunByItselfAfterFiveSeconds()
    {
        using var rig = new Rig();
        rig.Crash();
        // Just short of the one second the offer waits after a crash. The next ten frames must
        // bring it up.
        rig.world.run.Seconds(0.95);
        Assert.False(rig.Popup.IsShown);
        rig.world.run.WaitUntil(() => rig.Popup.IsShown, 10, "the offer");
        Assert.False(rig.run.CanTogglePause);
        var skip = rig.Popup.m_BtnSkip!.gameObject;
        // The counter runs on through both loops. At 60 frames per second the opening frame plus
        // 162 make 163 / 60 = 2.717 s, the first value past the skip delay. Likewise 297 steps
        // stop just short of the five seconds that end the run.
        int frame = 0;
        // 2.711112 s after opening: hidden until then (the opening frame counted), shown from the first frame past it
        for (; frame < 162; frame++) { Assert.False(skip.activeSelf, "skip at frame " + frame); rig.world.run.Frame(); }
        Assert.True(skip.activeSelf);
        for (; frame < 297; frame++) { Assert.False(rig.player.gameOver, "ended at frame " + frame); rig.world.run.Frame(); }
        rig.world.run.WaitUntil(() => rig.player.gameOver, 5, "the run ends five seconds after the offer opened");
        Assert.False(rig.Popup.IsShown);
        Assert.False(GameManager.Instance.IsRevived);
        // Running out of time logs the click event once as well, although nothing was pressed.
        Assert.Single(rig.clicks);
        Assert.Equal(RunRecord.NotRevived, RunRecord.Last!.revived);
    }

    public enum VideoOutcome { Watched, ClosedEarly, ShowFails, NeverAnswers }

    /// <summary>A layer that has a video and takes the request, then never says anything about it.</summary>
    private sealed class SilentVideos : AdsMediationController
    {
        /// <summary>
        /// Saying that a video is loaded is all this controller adds. With no answer ever coming,
        /// the popup's own time limit has to end the wait.
        /// </summary>
        public override bool IsRewardVideoLoaded() => true;
    }

    [Theory]
    [InlineData(VideoOutcome.Watched)]
    [InlineData(VideoOutcome.ClosedEarly)]
    [InlineData(VideoOutcome.ShowFails)]
    [InlineData(VideoOutcome.NeverAnswers)]
    public void TheVideoChoice_UsesTheRunsRevive_AndOnlyAWatchedVideoBringsTheCarBack(VideoOutcome outcome)
    {
        using var rig = new Rig();
        rig.CrashAndWaitForTheOffer();
        var run = rig.world.run;
        // Failures are switched on only now, because the offer itself needs a loaded video to
        // appear.
        if (outcome == VideoOutcome.ShowFails) GameSettings.Current.adsShowFailureRate = 1f;
        if (outcome == VideoOutcome.NeverAnswers)
        {
            var silent = new GameObject("Silent").AddComponent<SilentVideos>();
            GameObject.DontDestroyOnLoad(silent.gameObject);
            // Swapped in after the offer came up through the regular layer, so only the request
            // for the video meets the silent one.
            AdsCenterManager.Instance!.UseController(silent);
        }
        // the video button has the keys and the pad: Enter or pad A takes it
        run.Press(outcome == VideoOutcome.ShowFails ? KeyCode.JoystickButton0 : KeyCode.Return);
        Assert.False(rig.Popup.IsShown);
        // The revive counts as used the moment the video is chosen, whatever the video then does.
        Assert.True(GameManager.Instance.IsRevived);
        Assert.Equal(VideoRewardType.REVIVE, GameManager.Instance.m_VideoType);
        Assert.Single(rig.clicks);

        switch (outcome)
        {
            case VideoOutcome.Watched:
                Assert.True(Adverts.Screen.IsShowing);
                Adverts.WatchToTheEnd(rig.world);
                run.Frame();
                Assert.False(rig.player.gameOver);
                Assert.False(rig.player.rigid!.isKinematic);
                Assert.False(rig.player.reviveOfferPending);
                Assert.Equal(RunRecord.RevivedByVideo, RunRecord.Last!.revived);
                // the one revive is used: the next crash ends the run at once
                rig.Crash();
                Assert.True(rig.player.gameOver);
                break;
            case VideoOutcome.ClosedEarly:
                // One second into a two-second video, so closing it is early by a clear margin.
                run.Seconds(1);
                Assert.False(rig.player.gameOver);
                run.Press(KeyCode.JoystickButton1); // pad B closes the video before its end
                Assert.False(Adverts.Screen.IsShowing);
                run.Frames(2);
                Assert.True(rig.player.gameOver);
                break;
            case VideoOutcome.ShowFails:
                Assert.False(Adverts.Screen.IsShowing);
                run.Frames(3);
                Assert.True(rig.player.gameOver);
                break;
            case VideoOutcome.NeverAnswers:
                float wait = HouseAdService.videoSeconds + RevivePopup.VideoGraceSeconds;
                // The two waits bracket the deadline: 0.1 s before it the run still lives, and 0.1
                // s after it the run has ended.
                run.Seconds(wait - 0.1);
                Assert.False(rig.player.gameOver);
                Assert.True(rig.Popup.IsWaitingForVideo);
                run.Seconds(0.2);
                Assert.True(rig.player.gameOver);
                break;
        }
        // IsRevived is true here as well, but the record names only a revive that brought the car
        // back.
        if (outcome != VideoOutcome.Watched) Assert.Equal(RunRecord.NotRevived, RunRecord.Last!.revived);
        Assert.False(Adverts.Screen.IsShowing);
    }

    /// <summary>
    /// The first row shows the price, 5000 - 3000 = 2000. The second cannot cover it and keeps its
    /// 1000.
    /// </summary>
    [Theory]
    // cash before, cash after: the cash button revives either way; only a balance that covers it is charged
    [InlineData(5000, 3000)]
    [InlineData(1000, 1000)]
    public void TheCashButton_Revives_AndChargesOnlyABalanceThatCoversIt(int before, int after)
    {
        using var rig = new Rig(cash: before);
        rig.CrashAndWaitForTheOffer();
        rig.world.run.Click("ReviveCash");
        Assert.False(rig.Popup.IsShown);
        Assert.Equal(after, ProfileManager.MyProfile.cash);
        Assert.True(GameManager.Instance.IsRevived);
        Assert.False(rig.player.gameOver);
        Assert.False(rig.player.rigid!.isKinematic);
        Assert.Equal(RunRecord.RevivedForCash, RunRecord.Last!.revived);
        Assert.Single(rig.clicks);
    }

    [Theory]
    [InlineData(Mode.Bomb, true)]
    [InlineData(Mode.OneWay, false)]
    public void NoOffer_InBombMode_OrWithoutAVideo_TheRunEndsAtOnce(Mode mode, bool adverts)
    {
        using var rig = new Rig(mode, adverts);
        // With a video loaded, the mode alone must be what withholds the offer.
        if (adverts) Assert.True(AdsManager.Instance.IsRewardVideoLoaded());
        rig.Crash();
        Assert.True(rig.player.gameOver);
        // Waits past the one-second delay, so an offer that was only late would be caught.
        rig.world.run.Seconds(1.5);
        Assert.False(rig.Popup.IsShown);
    }

    [Theory]
    // the crash lane, then the lane the driver steers for once the car is back
    [InlineData(Mode.OneWay, "3.Day", 5.4f, 1.8f)]
    [InlineData(Mode.TwoWay, "4.Night", -5.4f, 1.8f)]
    public void ARevivedCar_ComesDownAndDrivesOn_WithoutTrafficRunningIntoIt(Mode mode, string scene, float crashLane, float laneAfter)
    {
        using var world = new RunWorld(realCars: true, adverts: true);
        Adverts.Start(world);
        var run = world.StartRace(scene, PlayMode.ENDLESS, (int)mode);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        var player = run.playerHandler!;
        var car = player.carController!;
        var input = world.run.Engine.Input;
        // Half the sideways error, limited to full lock: from 5.4 towards 1.8 this gives -1.8, cut
        // to -1, and at 2.4 it eases to -0.3.
        void SteerFor(float lane) => input.SetVirtualAxis("Horizontal", Math.Clamp((lane - player.transform.position.X) * 0.5f, -1f, 1f));

        // flat out in one lane until the car runs into the traffic
        input.SetVirtualAxis("Vertical", 1f);
        for (int f = 0; f < 60 * 90 && !run.m_RevivePopup!.IsShown; f++) { SteerFor(crashLane); world.run.Frame(); }
        Assert.True(run.m_RevivePopup!.IsShown, "a crash brought up the revive offer");
        world.run.Click("ReviveCash");
        // Taken right after the revive, as the starting point for the check that the car drove at
        // least 30 m on.
        float reviveZ = player.transform.position.Z;

        // three seconds of driving on: the car lands, picks up speed and answers the steering
        float yawMin = 0f, yawMax = 0f, lowest = float.MaxValue, fastest = 0f;
        for (int f = 0; f < 180; f++)
        {
            SteerFor(laneAfter);
            world.run.Frame();
            Assert.False(player.gameOver, $"the revived car was crashed into {f / 60f:F2} s after the revive");
            float yaw = player.transform.eulerAngles.Y;
            // Angles run from 0 to 360, so a slight turn to one side reads as 350. Mapping it to
            // -10 keeps the minimum and maximum comparable.
            if (yaw > 180f) yaw -= 360f;
            yawMin = MathF.Min(yawMin, yaw); yawMax = MathF.Max(yawMax, yaw);
            // Keeps the lowest height of the three seconds, so the landing counts even if the car
            // is higher again in the last frame.
            lowest = MathF.Min(lowest, player.transform.position.Y);
            fastest = MathF.Max(fastest, player.speed);
        }
        Assert.True(car.canControl && car.engineRunning && !player.rigid!.isKinematic);
        Assert.True(lowest < 0.5f, $"the car came down on the road (lowest {lowest:F2} m)");
        Assert.True(fastest > 50f, $"it picked up speed ({fastest:F0} km/h)");
        Assert.True(yawMax - yawMin > 3f, $"it turned with the steering ({yawMin:F1}..{yawMax:F1}°)");
        Assert.True(player.transform.position.Z > reviveZ + 30f, "it drove on up the road");
        // After three seconds the car must be within 1.2 m of the lane it was steered to, between
        // 0.6 and 3.0 for lane 1.8.
        Assert.InRange(player.transform.position.X, laneAfter - 1.2f, laneAfter + 1.2f);
    }
}
