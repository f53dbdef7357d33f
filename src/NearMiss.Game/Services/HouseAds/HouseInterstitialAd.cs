namespace NearMiss.Game.Services.HouseAds;

/// <summary>An interstitial of the second network for one unit identifier: load, show, closed notice, destroy.</summary>
public sealed class HouseInterstitialAd : IHouseAdViewer
{
    private readonly HouseAdService _service;
    private readonly HouseAdSlot _slot;

    public string unitId { get; }

    public event Action? OnAdLoaded;
    public event Action<HouseAdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    internal HouseInterstitialAd(HouseAdService service, string unitId)
    {
        _service = service;
        this.unitId = unitId;
        _slot = service.NewSlot(HouseAdFormat.Interstitial, unitId);
        _slot.Loaded += () => OnAdLoaded?.Invoke();
        _slot.LoadFailed += e => OnAdFailedToLoad?.Invoke(e);
    }

    /// <summary>Loads an advert for this unit (nothing without a unit identifier).</summary>
    public void LoadAd(HouseAdRequest request)
    {
        if (!string.IsNullOrEmpty(unitId) && _service.network.isInitialized) _service.Load(_slot);
    }

    public bool IsLoaded() => _slot.isReady;

    public void Show()
    {
        if (!_service.Present(_slot, this)) return;
    }

    /// <summary>Frees the unit; the object loads nothing afterwards.</summary>
    public void Destroy() => _service.RemoveSlot(_slot);

    void IHouseAdViewer.OnAdOpened() => OnAdOpening?.Invoke();
    void IHouseAdViewer.OnAdClicked() { }
    void IHouseAdViewer.OnVideoCompleted() { }
    void IHouseAdViewer.OnAdClosed() => OnAdClosed?.Invoke();
}
