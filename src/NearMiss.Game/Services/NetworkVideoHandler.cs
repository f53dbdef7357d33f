using System.Globalization;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// A scene's handler of the second network's shared rewarded video: listens to its started, rewarded and closed
/// notices while the scene lives, asks for a video at start when none is ready, and leaves what a closed video pays
/// to the scene (<see cref="OnVideoClosed"/>).
/// </summary>
public abstract class NetworkVideoHandler : Component
{
    public const string LogPrefix = "ADSSSSSSSSSSSSSSSSSSSSSSSSS ";

    /// <summary>The video now showing was watched to its end.</summary>
    public bool m_IsComplete;

    private HouseRewardedVideo? _video;

    protected override void Start()
    {
        _video = HouseAdService.Instance.network.rewardedVideo;
        _video.OnAdStarted += OnAdsStarted;
        _video.OnAdRewarded += ConfirmComplete;
        _video.OnAdClosed += OnCloseVideoByType;
        var ads = AdsManager.Instance;
        if (!ads.IsRewardVideoLoaded()) ads.RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        if (_video == null) return;
        _video.OnAdStarted -= OnAdsStarted;
        _video.OnAdRewarded -= ConfirmComplete;
        _video.OnAdClosed -= OnCloseVideoByType;
    }

    private void OnAdsStarted()
    {
        Log.Info(LogPrefix + "OnAdsStarted started");
        m_IsComplete = false;
    }

    private void ConfirmComplete(HouseReward reward)
    {
        Log.Info(LogPrefix + "ConfirmComplete Amount " + reward.amount.ToString(CultureInfo.InvariantCulture) + ", type " + reward.type);
        if (reward.amount > 0) m_IsComplete = true;
    }

    private void OnCloseVideoByType()
    {
        Log.Info(LogPrefix + "OnCloseVideoByType closed");
        AdsManager.Instance.RequestRewardBasedVideo();
        OnVideoClosed(m_IsComplete);
    }

    /// <summary>The video closed, watched to its end or not.</summary>
    protected abstract void OnVideoClosed(bool complete);
}
