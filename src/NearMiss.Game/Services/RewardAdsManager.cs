using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>Entry point for rewarded videos and interstitials; answers through the advert centre when there is one.</summary>
public sealed class RewardAdsManager : Component
{
    public static RewardAdsManager? m_Instance;
    private static Engine? s_engine;

    public Action? m_WatchVideoSuccess;
    public WatchVideoRewardType m_WatchVideoType;

    /// <summary>The instance; made on a new persistent object "RewardAdsManager" on first use.</summary>
    public static RewardAdsManager Instance =>
        PersistentManager.Live(m_Instance, s_engine) ?? PersistentManager.Create<RewardAdsManager>("RewardAdsManager");

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_engine)) return;
    }

    public bool IsRewardAdsLoaded() => AdsCenterManager.Instance is { } center && center.IsRewardVideoLoaded();

    public bool IsInterstitialLoaded() => AdsCenterManager.Instance is { } center && center.IsInterstitialLoaded();

    public void ShowInterstitial(Action? callback) => AdsCenterManager.Instance?.ShowInterstitial(callback);

    /// <summary>Shows a rewarded video when one is available; with none, nothing is shown and no callback runs.</summary>
    public void ShowRewardAds(WatchVideoRewardType type, Action? successCallback, Action? failCallback)
    {
        Log.Debug("ShowRewardAds");
        m_WatchVideoSuccess = successCallback;
        m_WatchVideoType = type;
        if (!IsRewardAdsLoaded())
        {
            Log.Debug("no video or interstitial loaded");
            return;
        }
        AdsCenterManager.Instance?.m_IronsourceMediationController?.ShowRewardVideoAd(OnWatchVideoSuccess, null);
    }

    private void OnWatchVideoSuccess()
    {
        var success = m_WatchVideoSuccess;
        if (success == null) return;
        success();
        AnalysticManager.Instance.LogWatchVideo(m_WatchVideoType);
    }
}
