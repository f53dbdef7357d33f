using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Services;

/// <summary>
/// Owns the per-format configuration, the mediation controller and the reload policy: after a failure, or after a
/// rewarded video closed, the next loads wait 10 s of game time; an interstitial's closing asks for the next one at
/// once and hands the pending callback (the scene change) to the next frame. An interstitial that cannot be shown
/// hands it on as well, so the player is never left behind the loading screen. Without a controller nothing loads.
/// </summary>
public sealed class AdsCenterManager : Component
{
    public static AdsCenterManager? m_Instance;
    private static Engine? s_engine;

    /// <summary>Seconds until the next reload attempt; 0 while idle.</summary>
    public double m_AdsLoadingCooldown;
    public double m_MaxLoadingCooldown = 10;
    public AdsConfig? m_RewardVideoAdsConfig;
    public AdsConfig? m_InterstitialAdsConfig;
    public AdsConfig? m_BannerAdsConfig;
    public Action? m_InterstitialAdsClosedCallback;
    public AdsMediationController? m_IronsourceMediationController;

    /// <summary>The instance, or null when the start-up scene did not place one.</summary>
    public static AdsCenterManager? Instance => PersistentManager.Live(m_Instance, s_engine);

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_engine)) return;
        RewardAdsManager.Instance.Init();
        Log.Info("Use mediation platform =============== " + AdsMediationType.IronSource);
        m_InterstitialAdsConfig = new AdsConfig();
        m_RewardVideoAdsConfig = new AdsConfig();
        m_BannerAdsConfig = new AdsConfig();
        if (m_IronsourceMediationController != null) UseController(m_IronsourceMediationController);
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_Instance, ref s_engine);

    /// <summary>Takes a mediation controller into use: activates and initialises it and hands it the game's callbacks.</summary>
    public void UseController(AdsMediationController controller)
    {
        m_IronsourceMediationController = controller;
        foreach (var config in (ReadOnlySpan<AdsConfig?>)[m_RewardVideoAdsConfig, m_InterstitialAdsConfig])
        {
            if (config != null && config.adsMediationType != AdsMediationType.IronSource) continue;
            controller.IsActive = true;
            controller.gameObject.SetActive(true);
        }
        if (!controller.IsInited) controller.Init();
        controller.InitInterstitialAd(OnAdClosed, OnInterstitialAdFailedToLoad, OnInterstitialAdSuccessToLoad);
        controller.m_InterstitialAdShowFailCallback = OnInterstitialAdFailedToShow;
        controller.InitRewardVideoAd(HandleRewardBasedVideoClosed, HandleRewardBasedVideoFailedToLoad);
    }

    protected override void Update()
    {
        if (m_AdsLoadingCooldown <= 0) return;
        m_AdsLoadingCooldown -= Time.deltaTime;
        if (m_AdsLoadingCooldown > 0) return;
        m_AdsLoadingCooldown = 0;
        RequestRewardVideo();
        RequestInterstitial();
    }

    public bool IsInterstitialLoaded() => m_IronsourceMediationController != null && m_IronsourceMediationController.IsInterstitialLoaded();
    public bool IsRewardVideoLoaded() => m_IronsourceMediationController != null && m_IronsourceMediationController.IsRewardVideoLoaded();

    /// <summary>Asks for a rewarded video unless one is available.</summary>
    public void RequestRewardVideo()
    {
        var controller = m_IronsourceMediationController;
        if (controller != null && !controller.IsRewardVideoLoaded()) controller.RequestRewardVideoAd();
    }

    /// <summary>Asks for an interstitial unless one is loaded.</summary>
    public void RequestInterstitial()
    {
        var controller = m_IronsourceMediationController;
        if (controller != null && !controller.IsInterstitialLoaded()) controller.RequestInterstitialAd();
    }

    public void ShowRewardVideo(Action? success, Action? failed)
    {
        var controller = m_IronsourceMediationController;
        if (controller != null && controller.IsRewardVideoLoaded()) controller.ShowRewardVideoAd(success, failed);
    }

    public void ShowInterstitial(Action? callback)
    {
        m_InterstitialAdsClosedCallback = callback;
        m_IronsourceMediationController?.ShowInterstitialAd();
    }

    /// <summary>The interstitial closed: load the next one and run the pending callback in the next frame.</summary>
    public void OnAdClosed()
    {
        RequestInterstitial();
        if (m_InterstitialAdsClosedCallback != null) EventManager.AddEventNextFrame(m_InterstitialAdsClosedCallback);
    }

    public void OnInterstitialAdFailedToLoad() => m_AdsLoadingCooldown = m_MaxLoadingCooldown;

    public void OnInterstitialAdSuccessToLoad() { }

    /// <summary>No closed notice follows a show that failed: the pending callback runs now (in the next frame) instead.</summary>
    public void OnInterstitialAdFailedToShow()
    {
        m_AdsLoadingCooldown = m_MaxLoadingCooldown;
        if (m_InterstitialAdsClosedCallback != null) EventManager.AddEventNextFrame(m_InterstitialAdsClosedCallback);
    }

    public void HandleRewardBasedVideoClosed()
    {
        m_AdsLoadingCooldown = m_MaxLoadingCooldown;
        RequestRewardVideo();
    }

    public void HandleRewardBasedVideoFailedToLoad() => m_AdsLoadingCooldown = m_MaxLoadingCooldown;

    // banners show nothing
    public void SetupBannerAds() => m_IronsourceMediationController?.InitBannerAds();
    public void ShowBannerAds() => m_IronsourceMediationController?.ShowBannerAds();
    public void HideBannerAds() => m_IronsourceMediationController?.HideBannerAds();
}
