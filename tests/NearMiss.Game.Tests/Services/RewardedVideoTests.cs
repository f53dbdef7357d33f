/*
 * Follows an advert from the request to the payment: who is paid and in which frame, what closing
 * early or switching adverts off does, and how failed loads and the bonus cooldown are timed.
 * Requests go through RewardAdsManager, while Adverts gives access to the advert screen, the
 * service and its counters. Callbacks run in the frame after the notice that causes them, so
 * several tests step single frames and check on both sides of the step.
 */
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Services;

public class RewardedVideoTests
{
    [Theory]
    // on a phone the reward follows the rewarded notice; on the desktop the closed notice; either way once
    [InlineData(true)]
    [InlineData(false)]
    public void AWatchedVideo_PaysItsCallerOnce_OneFrameAfterTheNoticeThatPays(bool phone)
    {
        using var world = new RunWorld(adverts: true);
        Adverts.Start(world);
        // Selects which of the two notices pays, so one machine can play both the phone and the
        // desktop case.
        Adverts.Controller.m_PayOnRewardedNotice = phone;
        var events = new List<string>();
        // A named handler, so that the same one can be taken off the static event in the finally
        // block; left attached, it would go on collecting events from later tests.
        void OnEvent(string e) => events.Add(e);
        AnalysticManager.EventBuilt += OnEvent;
        try
        {
            int paid = 0;
            RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, () => paid++, null);
            Assert.True(Adverts.Screen.IsShowing);
            Assert.False(AdsManager.Instance.IsRewardVideoLoaded()); // the shown video is used up
            Assert.Equal(0f, Time.timeScale); // the game stands still under the advert

            world.run.WaitUntil(() => Adverts.Screen.IsCompleted, 60 * 12, "the video reaches its end");
            // Reaching the end pays nothing in that same frame. One frame later the phone case has
            // paid, while the desktop case still waits for the video to close.
            Assert.Equal(0, paid);
            world.run.Frame();
            Assert.Equal(phone ? 1 : 0, paid);

            world.run.WaitUntil(() => !Adverts.Screen.IsShowing, 60 * 3, "the video closes itself");
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(phone ? 1 : 0, paid);
            world.run.Frame();
            Assert.Equal(1, paid);
            // Leaves time for a second payment to appear, for instance on the phone, where the
            // closed notice arrives after the reward has already been paid.
            world.run.Frames(30);
            Assert.Equal(1, paid);
            Assert.Single(events, e => e == "watch_video");
            Assert.Equal((1, 1), (Adverts.Service.stats.videosShown, Adverts.Service.stats.videosRewarded));
        }
        finally { AnalysticManager.EventBuilt -= OnEvent; }
    }

    [Fact]
    public void AVideoClosedEarly_PaysNothing_AndTellsTheCallersFailureOnceInTheNextFrame()
    {
        using var world = new RunWorld(adverts: true);
        Adverts.Start(world);
        int paid = 0, failed = 0;
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, () => paid++, () => failed++);
        world.run.Seconds(3);
        world.run.Click("AdClose");
        Assert.False(Adverts.Screen.IsShowing);
        world.run.Frames(5);
        // Five frames have passed, so a failure reported again in a later frame would be counted
        // as well.
        Assert.Equal((0, 1), (paid, failed));
        // A video closed early still counts as shown, but not as rewarded.
        Assert.Equal((1, 0), (Adverts.Service.stats.videosShown, Adverts.Service.stats.videosRewarded));
        // the closed video starts the reload: the next one is ready after the load time
        Adverts.WaitForVideo(world);
    }

    [Fact]
    public void ASecondRequestBeforeTheFirstVideoCloses_ReplacesItsCallback_OnlyTheLatestCallerIsPaid()
    {
        using var world = new RunWorld(adverts: true);
        Adverts.Start(world);
        int first = 0, second = 0;
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, () => first++, null);
        world.run.Seconds(1);
        // nothing more can be shown meanwhile, but the request is remembered
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.x5COIN, () => second++, null);
        Adverts.WatchToTheEnd(world);
        world.run.Frames(3);
        // The first caller hears nothing. The one video that ran pays the later request, although
        // that request named a different reward type.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1, Adverts.Service.stats.videosShown);
    }

    [Fact]
    public void WithAdvertsOff_NothingLoads_NothingShows_AndNoCallbackEverRuns()
    {
        using var world = new RunWorld(adverts: false);
        world.CreateManagers();
        // Longer than the ten-second wait before loads are tried again, so a retry would have had
        // time to show itself.
        world.run.Seconds(15);
        Assert.False(AdsManager.Instance.IsRewardVideoLoaded());
        Assert.False(RewardAdsManager.Instance.IsInterstitialLoaded());
        int called = 0;
        // Both callbacks raise the same counter, so zero rules out a reported failure as well as a
        // payment.
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, () => called++, () => called++);
        world.run.Seconds(15);
        Assert.False(Adverts.Screen.IsShowing);
        Assert.Equal(0, called);
        Assert.Equal(0, Adverts.Service.stats.videosShown);
    }

    [Fact]
    public void LoadFailures_WaitTheTenSecondCooldown_ThenEachFormatNotYetAvailableIsAskedForAgain()
    {
        using var world = new RunWorld(adverts: true);
        // Set before the managers are created, because the first loads follow from their creation
        // and have to fail.
        GameSettings.Current.adsLoadFailureRate = 1f;
        world.CreateManagers();
        var center = AdsCenterManager.Instance!;
        world.run.WaitUntil(() => center.m_AdsLoadingCooldown > 0, 600, "the first loads fail");
        float failedAt = Time.time;
        // The wait starts at 10 seconds, and the lower bound leaves room for a frame's worth that
        // may already have run off.
        Assert.InRange(center.m_AdsLoadingCooldown, 9.95, 10.0);
        Assert.Equal(HouseAdSlotState.Empty, Adverts.Sdk.interstitialState);
        Assert.Equal(HouseAdSlotState.Empty, Adverts.Sdk.videoState);

        // Loads may succeed from here on, well before the retry, so the second attempt ends with
        // both formats ready.
        GameSettings.Current.adsLoadFailureRate = 0f;
        // Just short of the limit both slots must still be empty; the retry is then expected
        // within 20 frames, at 9.95 to 10.1 seconds after the failure.
        world.run.WaitUntil(() => Time.time - failedAt >= 9.9f, 700, "almost ten seconds");
        Assert.Equal(HouseAdSlotState.Empty, Adverts.Sdk.interstitialState);
        Assert.Equal(HouseAdSlotState.Empty, Adverts.Sdk.videoState);
        world.run.WaitUntil(() => Adverts.Sdk.videoState == HouseAdSlotState.Loading, 20, "the video asked for again");
        Assert.Equal(HouseAdSlotState.Loading, Adverts.Sdk.interstitialState);
        Assert.InRange(Time.time - failedAt, 9.95f, 10.1f);
        Assert.Equal(0.0, center.m_AdsLoadingCooldown);

        // both arrive after the load time, and the cooldown stays idle
        world.run.Seconds(HouseAdService.loadSeconds + 0.1);
        Assert.True(Adverts.Sdk.IsRewardedVideoAvailable());
        Assert.True(Adverts.Sdk.IsInterstitialReady());
        Assert.Equal(0.0, center.m_AdsLoadingCooldown);
    }

    [Theory]
    // with the advert centre the cooldown is set to 120 s at start-up; a reward manager on its own starts from 10 s
    [InlineData(true, 120f)]
    [InlineData(false, 10f)]
    public void CheckBonus_IsRaisedOnce_WhenTheRewardCooldownRunsOut(bool centre, float seconds)
    {
        using var world = new RunWorld(adverts: true);
        if (centre) world.CreateManagers();
        else _ = EventManager.instance;
        // Asking for the instance brings the reward manager into being, which the case without the
        // advert centre depends on.
        _ = RewardAdsManager.Instance;
        var raisedAt = new List<float>();
        EventManager.StartListening(RewardAdsManager.CheckBonusEvent, () => raisedAt.Add(Time.time), null);
        float start = Time.time;
        world.run.Seconds(seconds - 0.5f);
        Assert.Empty(raisedAt);
        // Runs for longer than another whole cooldown, so a repeat would be caught: in the 10
        // second case the total is 9.5 + 40 = 49.5 seconds.
        world.run.Seconds(seconds + 30f);
        Assert.Single(raisedAt);
        Assert.InRange(raisedAt[0] - start, seconds - 0.05f, seconds + 0.05f);
    }
}
