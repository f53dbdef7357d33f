using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Services;

/// <summary>
/// The advert façade the run screens use: counts the exits from a run for interstitials and performs the scene
/// change after an interstitial closed. No ad network is connected: no rewarded video is ever loaded from it.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? m_sInstnace;
    private static Engine? s_engine;

    /// <summary>Exits from a run in this process; never stored.</summary>
    public int m_IntesCount;

    /// <summary>The instance; made on a new persistent object when the start-up scene did not place one.</summary>
    public static AdsManager Instance =>
        PersistentManager.Live(m_sInstnace, s_engine) ?? PersistentManager.Create<AdsManager>("AdsManager");

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_engine)) return;
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_sInstnace, ref s_engine);

    public bool IsRewardVideoLoaded() => RewardAdsManager.Instance.IsRewardAdsLoaded();

    /// <summary>Asks the ad network for a rewarded video; none is connected.</summary>
    public void RequestRewardBasedVideo() { }

    public void IncreaseIntesCount() => m_IntesCount++;
    public int GetIntesCount() => m_IntesCount;

    /// <summary>Remembers what follows the interstitial and shows one when it is ready.</summary>
    public void ShowIntes(InterCallbackType type)
    {
        GameManager.Instance.m_InterType = type;
        var reward = RewardAdsManager.Instance;
        if (reward.IsInterstitialLoaded()) reward.ShowInterstitial(LoadScene);
    }

    /// <summary>The scene change that follows a closed interstitial.</summary>
    public void LoadScene()
    {
        switch (GameManager.Instance.m_InterType)
        {
            case InterCallbackType.GoRestart:
                SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
                break;
            case InterCallbackType.GoMainMenu:
                SoundManager.Instance.PlayBGM();
                SceneManager.LoadScene(1);
                break;
        }
    }

    public void ShowBanner() { }
    public void HideBanner() { }
    public void RequestBanner() { }
}
