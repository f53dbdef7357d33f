namespace NearMiss.Game.Services.HouseAds;

/// <summary>The placement a rewarded video was watched in, with the reward it names.</summary>
public sealed record HousePlacement(string name, string rewardName, int rewardAmount)
{
    public static readonly HousePlacement Default = new("DefaultRewardedVideo", "Reward", 1);
}
