using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>
/// The shop's free cash: 2000 for every video watched to its end, with no limit, cooldown or count. The click is
/// reported whether or not a video could be shown.
/// </summary>
public sealed class ShopManager : Component
{
    public const int VideoReward = 2000;

    /// <summary>The watch-a-video button (bound to <see cref="WatchAds"/>).</summary>
    public Button? m_WatchVideo;

    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (!ads.IsRewardVideoLoaded()) ads.RequestRewardBasedVideo();
    }

    /// <summary>The watch-a-video button.</summary>
    public void WatchAds()
    {
        GameManager.Instance.m_VideoType = VideoRewardType.WHEEL;
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, PayVideo, null);
        AnalysticManager.Instance.LogClickVideoShop();
    }

    private static void PayVideo() => ProfileManager.MyProfile.AddCash(VideoReward);
}
