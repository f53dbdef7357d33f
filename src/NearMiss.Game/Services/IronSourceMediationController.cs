using NearMiss.Game.Services.HouseAds;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// The mediation controller on the house adverts (<see cref="HouseMediation"/>): starts the layer with the
/// application key and its two ad units, and turns the layer's notices into the game's callbacks. A reward is
/// handed to the next frame, never paid inside the notice: on a phone already at the rewarded notice, on the desktop
/// at the closed notice, and only when the video was watched to its end. A video closed early, or one that cannot
/// be shown, hands its caller's failure callback to the next frame instead.
/// </summary>
public sealed class IronSourceMediationController : AdsMediationController
{
    public const string RewardedVideoUnit = HouseMediation.RewardedVideoUnit;
    public const string InterstitialUnit = HouseMediation.InterstitialUnit;

    /// <summary>The application key (a setting; never logged).</summary>
    public string Android_Key = "";
    /// <summary>The key of the other mobile platform; never used.</summary>
    public string IOS_Key = "";
    public string m_ApplicationKey = "";
    /// <summary>The layer reported a reward for the video now showing.</summary>
    public bool m_IsWatchSuccess;
    /// <summary>Pay at the rewarded notice (phones) rather than at the closed notice (desktops).</summary>
    public bool m_PayOnRewardedNotice = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    private HouseMediation? _sdk;
    private bool _subscribed;

    private HouseMediation Sdk => _sdk ??= HouseAdService.Instance.mediation;

    protected override void Start()
    {
        m_ApplicationKey = Android_Key;
        var sdk = Sdk;
        sdk.clientSideCallbacks = true;
        Log.Info("advertiser id: " + sdk.advertiserId);
        sdk.ValidateIntegration();
        // the desktop has no advertising identifier to give
        sdk.SetUserId(HouseMediation.AnonymousId);
        sdk.Init(m_ApplicationKey, RewardedVideoUnit, InterstitialUnit);
        Subscribe(sdk);
        sdk.LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _sdk != null) Unsubscribe(_sdk);
    }

    protected override void OnApplicationPause(bool paused) => _sdk?.OnApplicationPause(paused);

    // ---- requests ----

    public override void InitInterstitialAd(Action? adClosedCallback, Action? adLoadFailedCallback, Action? adLoadSuccessCallback)
    {
        base.InitInterstitialAd(adClosedCallback, adLoadFailedCallback, adLoadSuccessCallback);
        Log.Info("adverts: interstitial callbacks set, loading one");
        Sdk.LoadInterstitial();
    }

    public override void InitRewardVideoAd(Action? videoClosed, Action? videoLoadFailed)
    {
        base.InitRewardVideoAd(videoClosed, videoLoadFailed);
        Log.Info("adverts: rewarded-video callbacks set");
    }

    public override void RequestInterstitialAd()
    {
        Log.Info("adverts: requesting an interstitial");
        Sdk.LoadInterstitial();
    }

    public override void RequestRewardVideoAd()
    {
        Log.Info("adverts: requesting a rewarded video");
        Sdk.Init(m_ApplicationKey.Length > 0 ? m_ApplicationKey : Android_Key, RewardedVideoUnit);
        Sdk.ShouldTrackNetworkState(true);
    }

    public override bool IsInterstitialLoaded() => Sdk.IsInterstitialReady();

    public override bool IsRewardVideoLoaded() => Sdk.IsRewardedVideoAvailable();

    public override void ShowInterstitialAd()
    {
        Log.Info("adverts: showing an interstitial");
        Sdk.ShowInterstitial();
    }

    public override void ShowRewardVideoAd(Action? successCallback, Action? failedCallback)
    {
        base.ShowRewardVideoAd(successCallback, failedCallback);
        Log.Info("Add Reward Ads Callback");
        Log.Info("Show Video 1");
        m_IsWatchSuccess = false;
        Sdk.ShowRewardedVideo();
        Log.Info("Show Video 2");
    }

    // ---- the layer's notices ----

    private void Subscribe(HouseMediation sdk)
    {
        if (_subscribed) return;
        _subscribed = true;
        sdk.InterstitialReady += OnInterstitialReady;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
        sdk.InterstitialShowFailed += OnInterstitialShowFailed;
        sdk.InterstitialClicked += OnInterstitialClicked;
        sdk.InterstitialOpened += OnInterstitialOpened;
        sdk.InterstitialClosed += OnInterstitialClosed;
        sdk.RewardedVideoOpened += OnVideoOpened;
        sdk.RewardedVideoClosed += OnVideoClosed;
        sdk.RewardedVideoStarted += OnVideoStarted;
        sdk.RewardedVideoEnded += OnVideoEnded;
        sdk.RewardedVideoRewarded += OnVideoRewarded;
        sdk.RewardedVideoShowFailed += OnVideoShowFailed;
        sdk.RewardedVideoClicked += OnVideoClicked;
        sdk.RewardedVideoLoadFailed += OnVideoLoadFailed;
    }

    private void Unsubscribe(HouseMediation sdk)
    {
        _subscribed = false;
        sdk.InterstitialReady -= OnInterstitialReady;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        sdk.InterstitialClicked -= OnInterstitialClicked;
        sdk.InterstitialOpened -= OnInterstitialOpened;
        sdk.InterstitialClosed -= OnInterstitialClosed;
        sdk.RewardedVideoOpened -= OnVideoOpened;
        sdk.RewardedVideoClosed -= OnVideoClosed;
        sdk.RewardedVideoStarted -= OnVideoStarted;
        sdk.RewardedVideoEnded -= OnVideoEnded;
        sdk.RewardedVideoRewarded -= OnVideoRewarded;
        sdk.RewardedVideoShowFailed -= OnVideoShowFailed;
        sdk.RewardedVideoClicked -= OnVideoClicked;
        sdk.RewardedVideoLoadFailed -= OnVideoLoadFailed;
    }

    private void OnInterstitialReady() { }

    private void OnInterstitialLoadFailed(HouseAdError error)
    {
        Log.Info("adverts: interstitial failed to load: " + error);
        m_InterstitialAdLoadFailCallback?.Invoke();
    }

    private void OnInterstitialShowSucceeded() => m_InterstitialAdLoadSuccessCallback?.Invoke();

    private void OnInterstitialShowFailed(HouseAdError error)
    {
        Log.Info("adverts: interstitial failed to show: " + error);
        m_InterstitialAdShowFailCallback?.Invoke();
    }

    private void OnInterstitialClicked() => Log.Info("adverts: interstitial clicked");
    private void OnInterstitialOpened() => Log.Info("adverts: interstitial opened");
    private void OnInterstitialClosed() => m_InterstitialAdCloseCallback?.Invoke();

    private void OnVideoOpened() => Log.Info("adverts: rewarded video opened");
    private void OnVideoStarted() => Log.Info("adverts: rewarded video started");
    private void OnVideoEnded() => Log.Info("adverts: rewarded video ended");
    private void OnVideoClicked() => Log.Info("adverts: rewarded video clicked");

    private void OnVideoRewarded(HousePlacement placement)
    {
        m_IsWatchSuccess = true;
        if (!m_PayOnRewardedNotice || m_WatchVideoSuccessCallback == null) return;
        Log.Info("Watch video Success Callback!");
        EventManager.AddEventNextFrame(m_WatchVideoSuccessCallback);
        m_WatchVideoSuccessCallback = null;
        m_WatchVideoFailCallback = null;
    }

    private void OnVideoClosed()
    {
        if (m_WatchVideoSuccessCallback != null && m_IsWatchSuccess)
        {
            Log.Info("Do Callback Success");
            EventManager.AddEventNextFrame(m_WatchVideoSuccessCallback);
            m_WatchVideoSuccessCallback = null;
        }
        else
        {
            Log.Info("Don't have any callback");
            // closed before the reward: the caller hears of it (a revive then ends the run)
            if (!m_IsWatchSuccess && m_WatchVideoFailCallback != null) EventManager.AddEventNextFrame(m_WatchVideoFailCallback);
        }
        m_WatchVideoFailCallback = null;
        m_CloseRewardVideoCallback?.Invoke();
    }

    private void OnVideoShowFailed(HouseAdError error)
    {
        Log.Info("adverts: rewarded video failed to show: " + error);
        if (m_WatchVideoFailCallback != null) EventManager.AddEventNextFrame(m_WatchVideoFailCallback);
        m_WatchVideoFailCallback = null;
        m_LoadRewardVideoFailedCallback?.Invoke();
    }

    private void OnVideoLoadFailed(HouseAdError error)
    {
        Log.Info("adverts: rewarded video failed to load: " + error);
        m_LoadRewardVideoFailedCallback?.Invoke();
    }
}
