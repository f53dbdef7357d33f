namespace NearMiss.Game.Services;

/// <summary>The configuration of one advert format: which mediation layer serves it.</summary>
public sealed class AdsConfig
{
    public AdsMediationType adsMediationType = AdsMediationType.IronSource;
}
