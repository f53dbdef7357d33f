namespace NearMiss.Game.Services.HouseAds;

/// <summary>The two kinds of advert the house layer plays.</summary>
public enum HouseAdFormat
{
    Interstitial = 0,
    RewardedVideo = 1,
}
