namespace NearMiss.Game.Services.Cloud;

/// <summary>One row of a board as the service gives it.</summary>
public sealed class LeaderboardRow
{
    public long rank;
    public string userId = "";
    public string name = "";
    public float score;
    /// <summary>Kilometres.</summary>
    public float distance;
    public int nearMisses;
}
