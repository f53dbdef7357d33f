using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// The main menu's handler of the second network's rewarded video (it plays only through
/// <see cref="AdsManager.UserOptToWatchAd"/>): a video watched to its end spins the wheel or unlocks the car on show,
/// by the session's video type.
/// </summary>
public sealed class MenuVideoAdsManager : NetworkVideoHandler
{
    /// <summary>What a watched car-unlock video does (the garage's unlock of the car on show).</summary>
    public Action? m_OnKarClaim;

    protected override void OnVideoClosed(bool complete)
    {
        if (!complete) return;
        Log.Info("Video closed success");
        var type = GameManager.Instance.m_VideoType;
        var analytics = AnalysticManager.Instance;
        switch (type)
        {
            case VideoRewardType.WHEEL:
                FortuneWheelManager.Instance?.TurnWheel();
                analytics.LogShowRewardBonus(1);
                break;
            case VideoRewardType.UNLOCK_KAR_2:
            case VideoRewardType.UNLOCK_KAR_7:
            case VideoRewardType.UNLOCK_KAR_12:
                m_OnKarClaim?.Invoke();
                break;
        }
        analytics.LogAds(type);
    }
}
