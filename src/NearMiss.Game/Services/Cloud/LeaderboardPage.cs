namespace NearMiss.Game.Services.Cloud;

/// <summary>What the garage shows of a board: its top rows, how many players are on it and the player's own row.</summary>
public sealed class LeaderboardPage
{
    public string board = "";
    public long total;
    public List<LeaderboardRow> rows = new();
    /// <summary>The signed-in player's row, or null (not signed in, or no run on this board yet).</summary>
    public LeaderboardRow? me;
    /// <summary>Why the board could not be read (one line), or null.</summary>
    public string? error;
}
