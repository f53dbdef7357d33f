using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Tests.Run;

namespace NearMiss.Game.Tests.Services;

/// <summary>Steps over the house adverts of a world made with adverts on.</summary>
internal static class Adverts
{
    public static HouseAdService Service => HouseAdService.Instance;
    public static HouseAdScreen Screen => HouseAdService.Instance.screen!;
    public static HouseMediation Sdk => HouseAdService.Instance.mediation;
    public static IronSourceMediationController Controller =>
        (IronSourceMediationController)AdsCenterManager.Instance!.m_IronsourceMediationController!;

    /// <summary>Makes the start-up managers and waits for the first rewarded video and interstitial.</summary>
    public static void Start(RunWorld world)
    {
        world.CreateManagers();
        WaitForVideo(world);
        world.run.WaitUntil(() => Sdk.IsInterstitialReady(), 600, "an interstitial loads");
    }

    public static void WaitForVideo(RunWorld world) =>
        world.run.WaitUntil(() => AdsManager.Instance.IsRewardVideoLoaded(), 900, "a rewarded video loads");

    /// <summary>Steps until the advert on the screen has played and closed by itself.</summary>
    public static void WatchToTheEnd(RunWorld world) =>
        world.run.WaitUntil(() => !Screen.IsShowing, (int)((HouseAdService.videoSeconds + HouseAdScreen.EndCardSeconds + 1f) * 60f), "the video plays to its end");
}
