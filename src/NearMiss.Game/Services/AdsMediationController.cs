using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// Base of the ad-mediation controllers: stores the game's callbacks and answers "nothing loaded". A concrete
/// controller talks to a mediation layer and turns its notices into these callbacks.
/// </summary>
public abstract class AdsMediationController : Component
{
    public bool IsActive;
    public bool IsInited;

    public Action? m_InterstitialAdCloseCallback;
    public Action? m_InterstitialAdLoadFailCallback;
    public Action? m_InterstitialAdLoadSuccessCallback;
    public Action? m_WatchVideoSuccessCallback;
    public Action? m_WatchVideoFailCallback;
    public Action? m_CloseRewardVideoCallback;
    public Action? m_LoadRewardVideoFailedCallback;
    /// <summary>The interstitial could not be shown: the advert centre then runs the pending callback itself.</summary>
    public Action? m_InterstitialAdShowFailCallback;

    public virtual void Init() => IsInited = true;
    public virtual void InitBannerAds() { }
    public virtual void RequestBannerAds() { }
    public virtual void ShowBannerAds() { }
    public virtual void HideBannerAds() { }

    public virtual void InitInterstitialAd(Action? adClosedCallback, Action? adLoadFailedCallback, Action? adLoadSuccessCallback)
    {
        m_InterstitialAdCloseCallback = adClosedCallback;
        m_InterstitialAdLoadFailCallback = adLoadFailedCallback;
        m_InterstitialAdLoadSuccessCallback = adLoadSuccessCallback;
    }

    public virtual void ShowInterstitialAd() { }
    public virtual void RequestInterstitialAd() { }
    public virtual bool IsInterstitialLoaded() => false;

    public virtual void InitRewardVideoAd(Action? videoClosed, Action? videoLoadFailed)
    {
        m_CloseRewardVideoCallback = videoClosed;
        m_LoadRewardVideoFailedCallback = videoLoadFailed;
    }

    public virtual void RequestRewardVideoAd() { }

    public virtual void ShowRewardVideoAd(Action? successCallback, Action? failedCallback)
    {
        m_WatchVideoSuccessCallback = successCallback;
        m_WatchVideoFailCallback = failedCallback;
    }

    public virtual bool IsRewardVideoLoaded() => false;
}
