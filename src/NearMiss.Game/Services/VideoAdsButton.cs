/*
 * Start hooks WatchAds to the button; a click requests a rewarded video through RewardAdsManager,
 * which calls TurnWheel back once the video is watched to its end.
 */
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>The wheel's watch-a-video button: a watched video spins the wheel.</summary>
public sealed class VideoAdsButton : Component
{
    public Button? m_WatchAds;

    protected override void Start()
    {
        m_WatchAds ??= GetComponent<Button>();
        m_WatchAds?.onClick.AddListener(WatchAds);
    }

    public void WatchAds()
    {
        GameManager.Instance.m_VideoType = VideoRewardType.WHEEL;
        // Disabled before the request, so a second click cannot send another.
        if (m_WatchAds != null) m_WatchAds.interactable = false;
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.WHEEL, TurnWheel, null);
    }

    public void TurnWheel() => FortuneWheelManager.Instance?.TurnWheel();
}
