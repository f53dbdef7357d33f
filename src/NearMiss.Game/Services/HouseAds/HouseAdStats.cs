namespace NearMiss.Game.Services.HouseAds;

/// <summary>What the house adverts did in this process, for the exit report.</summary>
public sealed class HouseAdStats
{
    public int interstitialsShown;
    public int videosShown;
    /// <summary>Rewarded videos watched to the end (the reward was granted).</summary>
    public int videosRewarded;
}
