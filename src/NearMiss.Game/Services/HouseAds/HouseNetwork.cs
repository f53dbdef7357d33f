namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// The second advert network of the house adverts: it starts, makes interstitials per unit identifier and keeps one
/// shared rewarded video. The game preloads through it; what the player sees is shown through the mediation side.
/// </summary>
public sealed class HouseNetwork
{
    private readonly HouseAdService _service;
    private HouseRewardedVideo? _video;

    internal HouseNetwork(HouseAdService service) => _service = service;

    public bool isInitialized { get; private set; }

    /// <summary>Starts the network; <paramref name="onComplete"/> follows on the main loop. Off while adverts are off.</summary>
    public void Initialize(Action? onComplete)
    {
        if (!HouseAdService.advertsOn) return;
        isInitialized = true;
        if (onComplete != null) _service.Post(onComplete);
    }

    public HouseInterstitialAd CreateInterstitial(string unitId) => new(_service, unitId);

    /// <summary>The shared rewarded video.</summary>
    public HouseRewardedVideo rewardedVideo => _video ??= new HouseRewardedVideo(_service);
}
