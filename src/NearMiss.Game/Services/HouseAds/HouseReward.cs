namespace NearMiss.Game.Services.HouseAds;

/// <summary>What the second network reports for a watched video: an amount and a type.</summary>
public sealed record HouseReward(double amount, string type);
