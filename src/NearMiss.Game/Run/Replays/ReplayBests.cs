namespace NearMiss.Game.Run.Replays;

/// <summary>The personal best of each board (endless mode or campaign level): its kept replay file and score (<c>replays/bests.json</c>).</summary>
public sealed class ReplayBests
{
    public Dictionary<string, string> files = new();
    public Dictionary<string, float> scores = new();
}
