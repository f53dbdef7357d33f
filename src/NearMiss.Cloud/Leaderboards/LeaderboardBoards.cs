using System.Globalization;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;

namespace NearMiss.Cloud.Leaderboards;

/// <summary>
/// The boards: one per endless mode ("OneWay", "TwoWay", "TimeAttack", "Bomb") and one per campaign level
/// ("level-1" … "level-28"), named as the game's replays name them, and how much game time a run on each may take.
/// </summary>
public static class LeaderboardBoards
{
    /// <summary>Game seconds an endless run may last on the boards (its check must stay within the time limit).</summary>
    public const double EndlessSeconds = 180;

    /// <summary>A campaign level: the countdown, the level's 90 s and a few seconds of the end.</summary>
    public static double CampaignSeconds => 4 + DataManager.CAMPAIGN_DURATION + 6;

    public static IReadOnlyList<string> All { get; } = Build();

    private static string[] Build()
    {
        var list = new List<string>();
        foreach (var mode in Enum.GetValues<Mode>()) list.Add(mode.ToString());
        for (var level = 1; level <= DataManager.MAX_LEVEL; level++) list.Add(LevelBoard(level));
        return [.. list];
    }

    public static string LevelBoard(int level) => "level-" + level.ToString(CultureInfo.InvariantCulture);

    public static bool Exists(string board)
    {
        foreach (var b in All)
            if (string.Equals(b, board, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Game seconds a run on <paramref name="board"/> may take.</summary>
    public static double MaxSeconds(string board) =>
        board.StartsWith("level-", StringComparison.Ordinal) ? CampaignSeconds : EndlessSeconds;
}
