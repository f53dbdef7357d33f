namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// The second network's one shared rewarded video: load for a unit identifier, ask whether loaded, show; its
/// notices are started, rewarded (an amount and a type) and closed.
/// </summary>
public sealed class HouseRewardedVideo : IHouseAdViewer
{
    public static readonly HouseReward Reward = new(1d, "reward");

    private readonly HouseAdService _service;
    private readonly HouseAdSlot _slot;

    public event Action? OnAdStarted;
    public event Action<HouseReward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLoaded;
    public event Action<HouseAdError>? OnAdFailedToLoad;

    internal HouseRewardedVideo(HouseAdService service)
    {
        _service = service;
        _slot = service.NewSlot(HouseAdFormat.RewardedVideo, "network rewarded video");
        _slot.Loaded += () => OnAdLoaded?.Invoke();
        _slot.LoadFailed += e => OnAdFailedToLoad?.Invoke(e);
    }

    public void LoadAd(HouseAdRequest request, string unitId)
    {
        if (!string.IsNullOrEmpty(unitId) && _service.network.isInitialized) _service.Load(_slot);
    }

    public bool IsLoaded() => _slot.isReady;

    public void Show() => _service.Present(_slot, this);

    void IHouseAdViewer.OnAdOpened() => OnAdStarted?.Invoke();
    void IHouseAdViewer.OnAdClicked() { }
    void IHouseAdViewer.OnVideoCompleted() => OnAdRewarded?.Invoke(Reward);
    void IHouseAdViewer.OnAdClosed() => OnAdClosed?.Invoke();
}
