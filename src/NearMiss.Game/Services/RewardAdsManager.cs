using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Services;

/// <summary>
/// Entry point for every rewarded video and interstitial. It keeps the latest caller's callbacks (a second request
/// replaces the first's, so only the latest caller is paid), runs the success callback once per completed video, one
/// frame after the advert's notice, and raises "CheckBonus" once when the reward cooldown runs out.
/// </summary>
public sealed class RewardAdsManager : Component
{
    public const string CheckBonusEvent = "CheckBonus";

    public static RewardAdsManager? m_Instance;
    private static Engine? s_engine;

    /// <summary>Seconds of the reward cooldown set by <see cref="Init"/>.</summary>
    public double m_RewardCooldownTime = 120;
    /// <summary>Seconds left of the reward cooldown (game time).</summary>
    public double m_CurrentCooldownTime = 10;
    public Action? m_WatchVideoSuccess;
    /// <summary>The latest caller's failure callback: run when its video is closed early or cannot be shown.</summary>
    public Action? m_WatchVideoFail;
    public WatchVideoRewardType m_WatchVideoType;

    /// <summary>The instance; made on a new persistent object "RewardAdsManager" on first use.</summary>
    public static RewardAdsManager Instance =>
        PersistentManager.Live(m_Instance, s_engine) ?? PersistentManager.Create<RewardAdsManager>("RewardAdsManager");

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_engine)) return;
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_Instance, ref s_engine);

    /// <summary>Starts the reward cooldown (called by the advert centre at start).</summary>
    public void Init() => m_CurrentCooldownTime = m_RewardCooldownTime;

    protected override void Update()
    {
        if (m_CurrentCooldownTime <= 0) return;
        m_CurrentCooldownTime -= Time.deltaTime;
        if (m_CurrentCooldownTime <= 0) EventManager.TriggerEvent(CheckBonusEvent);
    }

    public bool IsRewardAdsLoaded() => AdsCenterManager.Instance is { } center && center.IsRewardVideoLoaded();

    public bool IsInterstitialLoaded() => AdsCenterManager.Instance is { } center && center.IsInterstitialLoaded();

    public void ShowInterstitial(Action? callback) => AdsCenterManager.Instance?.ShowInterstitial(callback);

    /// <summary>
    /// Shows a rewarded video when one is available and remembers the callbacks; with none, nothing is shown and no
    /// callback runs (the caller offers a video only while one is loaded).
    /// </summary>
    public void ShowRewardAds(WatchVideoRewardType type, Action? successCallback, Action? failCallback)
    {
        Log.Debug("ShowRewardAds");
        m_WatchVideoSuccess = successCallback;
        m_WatchVideoFail = failCallback;
        m_WatchVideoType = type;
        if (!IsRewardAdsLoaded())
        {
            Log.Debug("no video or interstitial loaded");
            return;
        }
        AdsCenterManager.Instance?.ShowRewardVideo(OnWatchVideoSuccess, OnWatchVideoFailed);
    }

    /// <summary>A video was watched to its end: the latest caller is paid.</summary>
    public void OnWatchVideoSuccess()
    {
        m_WatchVideoFail = null;
        var success = m_WatchVideoSuccess;
        if (success == null) return;
        success();
        AnalysticManager.Instance.LogWatchVideo(m_WatchVideoType);
    }

    private void OnWatchVideoFailed()
    {
        var fail = m_WatchVideoFail;
        m_WatchVideoFail = null;
        fail?.Invoke();
    }
}
