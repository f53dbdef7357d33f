using NearMiss.Platform.Core;

namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// The mediation side of the house adverts: one interstitial unit and one rewarded-video unit. It starts with an
/// application key and the ad units to serve ("rewardedvideo" loads a video at once, as every start does;
/// "interstitial" loads only when asked). Every notice arrives on the main loop in the layer's update, never inside
/// the call that caused it.
/// </summary>
public sealed class HouseMediation
{
    public const string RewardedVideoUnit = "rewardedvideo";
    public const string InterstitialUnit = "interstitial";
    /// <summary>The house adverts track nobody: the advertiser identifier is the empty one.</summary>
    public const string AnonymousId = "00000000-0000-0000-0000-000000000000";

    private readonly HouseAdService _service;
    private readonly HouseAdSlot _interstitial;
    private readonly HouseAdSlot _video;
    private readonly Viewer _interstitialViewer, _videoViewer;
    private bool _interstitialWanted;
    private bool _toldOff, _toldNoKey;

    public event Action? InterstitialReady;
    public event Action<HouseAdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<HouseAdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<HousePlacement>? RewardedVideoRewarded;
    public event Action<HouseAdError>? RewardedVideoShowFailed;
    public event Action? RewardedVideoClicked;
    /// <summary>A rewarded video could not be loaded (the layer's own notice; the game retries after its cooldown).</summary>
    public event Action<HouseAdError>? RewardedVideoLoadFailed;

    public bool isInitialized { get; private set; }
    public bool clientSideCallbacks { get; set; }
    public bool trackNetworkState { get; private set; }
    public bool applicationPaused { get; private set; }
    public string userId { get; private set; } = "";
    public string advertiserId => AnonymousId;

    /// <summary>Where the two units stand (tests).</summary>
    internal HouseAdSlotState interstitialState => _interstitial.state;
    internal HouseAdSlotState videoState => _video.state;

    internal HouseMediation(HouseAdService service)
    {
        _service = service;
        _interstitial = service.NewSlot(HouseAdFormat.Interstitial, InterstitialUnit);
        _video = service.NewSlot(HouseAdFormat.RewardedVideo, RewardedVideoUnit);
        _interstitial.Loaded += () => InterstitialReady?.Invoke();
        _interstitial.LoadFailed += e => InterstitialLoadFailed?.Invoke(e);
        _video.LoadFailed += e => RewardedVideoLoadFailed?.Invoke(e);
        _interstitialViewer = new Viewer(this, false);
        _videoViewer = new Viewer(this, true);
    }

    /// <summary>
    /// Starts (or starts again) with an application key, serving the named ad units. Without adverts, or without a
    /// key, it stays off and nothing ever becomes available (said once in the log; the key itself is never logged).
    /// </summary>
    public void Init(string? applicationKey, params string[] adUnits)
    {
        if (!HouseAdService.advertsOn)
        {
            if (!_toldOff) Log.Info("adverts are off: nothing will be offered");
            _toldOff = true;
            return;
        }
        if (string.IsNullOrWhiteSpace(applicationKey))
        {
            if (!_toldNoKey) Log.Warning("adverts: no application key is set (adsApplicationKey); the mediation layer stays off");
            _toldNoKey = true;
            return;
        }
        isInitialized = true;
        foreach (var unit in adUnits)
        {
            if (unit == RewardedVideoUnit) _service.Load(_video);
            else if (unit == InterstitialUnit) { if (_interstitialWanted) _service.Load(_interstitial); }
            else Log.Warning("adverts: unknown ad unit '" + unit + "'");
        }
    }

    public void SetUserId(string id) => userId = id ?? "";

    public void ShouldTrackNetworkState(bool track) => trackNetworkState = track;

    /// <summary>Reports what the integration check finds (to the log).</summary>
    public void ValidateIntegration() =>
        Log.Info("adverts: integration check: house adverts, units '" + RewardedVideoUnit + "' and '" + InterstitialUnit + "', no network");

    public void OnApplicationPause(bool paused) => applicationPaused = paused;

    // ---- interstitial ----

    /// <summary>Loads an interstitial; one loading or ready is left alone. Asked before the start, it loads at the start.</summary>
    public void LoadInterstitial()
    {
        _interstitialWanted = true;
        if (isInitialized) _service.Load(_interstitial);
    }

    public bool IsInterstitialReady() => isInitialized && _interstitial.isReady;

    /// <summary>Shows the ready interstitial; without one (or when the show fails) the show-failed notice follows.</summary>
    public void ShowInterstitial() => Show(_interstitial, _interstitialViewer, InterstitialShowFailed, "interstitial");

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => isInitialized && _video.isReady;

    /// <summary>Shows the available rewarded video; without one (or when the show fails) the show-failed notice follows.</summary>
    public void ShowRewardedVideo() => Show(_video, _videoViewer, RewardedVideoShowFailed, "rewarded video");

    private void Show(HouseAdSlot slot, IHouseAdViewer viewer, Action<HouseAdError>? failed, string what)
    {
        if (!isInitialized || !slot.isReady) { Fail(failed, new HouseAdError(HouseAdError.NoFill, "no " + what + " is ready")); return; }
        if (_service.DrawShowFailure())
        {
            slot.state = HouseAdSlotState.Empty;
            Fail(failed, new HouseAdError(HouseAdError.PlaybackFailed, "the " + what + " could not be played"));
            return;
        }
        if (!_service.Present(slot, viewer)) Fail(failed, new HouseAdError(HouseAdError.Busy, "another advert is on the screen"));
    }

    private void Fail(Action<HouseAdError>? notice, HouseAdError error)
    {
        if (notice != null) _service.Post(() => notice(error));
    }

    private sealed class Viewer(HouseMediation sdk, bool video) : IHouseAdViewer
    {
        public void OnAdOpened()
        {
            if (video) { sdk.RewardedVideoOpened?.Invoke(); sdk.RewardedVideoStarted?.Invoke(); }
            else { sdk.InterstitialOpened?.Invoke(); sdk.InterstitialShowSucceeded?.Invoke(); }
        }

        public void OnAdClicked()
        {
            if (video) sdk.RewardedVideoClicked?.Invoke();
            else sdk.InterstitialClicked?.Invoke();
        }

        public void OnVideoCompleted()
        {
            if (!video) return;
            sdk.RewardedVideoEnded?.Invoke();
            sdk.RewardedVideoRewarded?.Invoke(HousePlacement.Default);
        }

        public void OnAdClosed()
        {
            if (video) sdk.RewardedVideoClosed?.Invoke();
            else sdk.InterstitialClosed?.Invoke();
        }
    }
}
