using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// Owns the mediation controller and hands the after-interstitial callback to the next frame once the advert closed.
/// Without a controller nothing is ever loaded.
/// </summary>
public sealed class AdsCenterManager : Component
{
    public static AdsCenterManager? m_Instance;
    private static Engine? s_engine;

    public AdsMediationController? m_IronsourceMediationController;
    public Action? m_InterstitialAdsClosedCallback;

    /// <summary>The instance, or null when the start-up scene did not place one.</summary>
    public static AdsCenterManager? Instance => PersistentManager.Live(m_Instance, s_engine);

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_engine)) return;
        if (m_IronsourceMediationController != null) UseController(m_IronsourceMediationController);
    }

    /// <summary>Takes a mediation controller into use: activates and initialises it and hands it the game's callbacks.</summary>
    public void UseController(AdsMediationController controller)
    {
        m_IronsourceMediationController = controller;
        controller.IsActive = true;
        if (!controller.IsInited) controller.Init();
        controller.InitInterstitialAd(OnAdClosed, null, null);
        controller.InitRewardVideoAd(null, null);
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_Instance, ref s_engine);

    public bool IsInterstitialLoaded() => m_IronsourceMediationController != null && m_IronsourceMediationController.IsInterstitialLoaded();
    public bool IsRewardVideoLoaded() => m_IronsourceMediationController != null && m_IronsourceMediationController.IsRewardVideoLoaded();

    public void ShowInterstitial(Action? callback)
    {
        m_InterstitialAdsClosedCallback = callback;
        m_IronsourceMediationController?.ShowInterstitialAd();
    }

    /// <summary>The interstitial closed: load the next one and run the pending callback in the next frame.</summary>
    public void OnAdClosed()
    {
        var controller = m_IronsourceMediationController;
        if (controller != null && !controller.IsInterstitialLoaded()) controller.RequestInterstitialAd();
        if (m_InterstitialAdsClosedCallback != null) EventManager.AddEventNextFrame(m_InterstitialAdsClosedCallback);
    }
}
