using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Services;

/// <summary>
/// The advert façade the run screens use: is a rewarded video ready, count the exits from a run, show an
/// interstitial and perform the scene change after it. It also owns the second ad network, which it starts and
/// preloads from (an interstitial and a rewarded video); the game never shows that network's interstitial, and its
/// video only through <see cref="UserOptToWatchAd"/>. Banners show nothing.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? m_sInstnace;
    private static Engine? s_engine;

    /// <summary>The second network's unit identifiers (settings).</summary>
    public string bannerId = "";
    public string intesId = "";
    public string rewardId = "";
    /// <summary>Test devices named in every request of the second network.</summary>
    public string deviceId1 = "";
    public string deviceId2 = "";
    /// <summary>Exits from a run in this process; never stored.</summary>
    public int m_IntesCount;
    public HouseInterstitialAd? interstitial;
    public HouseRewardedVideo? rewardBasedVideo;

    /// <summary>The instance; made on a new persistent object when the start-up scene did not place one.</summary>
    public static AdsManager Instance =>
        PersistentManager.Live(m_sInstnace, s_engine) ?? PersistentManager.Create<AdsManager>("AdsManager");

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_engine)) return;
        var settings = GameSettings.Current;
        if (bannerId.Length == 0) bannerId = settings.adsBannerUnit;
        if (intesId.Length == 0) intesId = settings.adsInterstitialUnit;
        if (rewardId.Length == 0) rewardId = settings.adsRewardedUnit;
    }

    protected override void Start()
    {
        Network.Initialize(static () => { });
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        if (interstitial != null) interstitial.OnAdClosed -= HandleOnAdClosed;
        PersistentManager.Release(this, ref m_sInstnace, ref s_engine);
    }

    private static HouseNetwork Network => HouseAdService.Instance.network;

    public bool IsRewardVideoLoaded() => RewardAdsManager.Instance.IsRewardAdsLoaded();

    /// <summary>Asks the second network for its rewarded video.</summary>
    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = Network.rewardedVideo;
        rewardBasedVideo.LoadAd(CreateRequest(), rewardId);
    }

    /// <summary>A new interstitial of the second network for <see cref="intesId"/>, loading.</summary>
    public void RequestInterstitial()
    {
        if (interstitial != null)
        {
            interstitial.OnAdClosed -= HandleOnAdClosed;
            interstitial.Destroy();
        }
        interstitial = Network.CreateInterstitial(intesId);
        interstitial.OnAdClosed -= HandleOnAdClosed;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(CreateRequest());
    }

    private HouseAdRequest CreateRequest() => new HouseAdRequest().AddTestDevice(deviceId1).AddTestDevice(deviceId2);

    private void HandleOnAdClosed()
    {
        Log.Info("HandleAdClosed event received");
        AnalysticManager.Instance.LogShowInters(1);
        RequestInterstitial();
    }

    /// <summary>Shows the second network's rewarded video if it is loaded. Nothing in the game calls it.</summary>
    public void UserOptToWatchAd()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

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
