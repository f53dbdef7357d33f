namespace NearMiss.Game.Run;

/// <summary>
/// The figures of the latest run of this process, for the exit report. The run controller opens one per run;
/// the results panel adds what it paid.
/// </summary>
public sealed class RunRecord
{
    /// <summary>The latest run, or null before the first.</summary>
    public static RunRecord? Last { get; private set; }

    public Mode mode;
    public PlayerHandler? player;
    /// <summary>The spawned car and its catalogue index (−1: the Bomb mode's car).</summary>
    public NearMiss.Platform.Core.GameObject? car;
    public int carIndex = -1;
    public bool campaignPass;
    /// <summary>Cash the results panel paid for the run.</summary>
    public int runCash;
    /// <summary>The level reward paid in this run (0 if none).</summary>
    public int levelReward;
    /// <summary>How the run's one revive happened: "none", "video" or "cash".</summary>
    public string revived = NotRevived;

    public const string NotRevived = "none", RevivedByVideo = "video", RevivedForCash = "cash";

    public static RunRecord Begin(Mode mode)
    {
        Last = new RunRecord { mode = mode };
        return Last;
    }

    internal static void Forget() => Last = null;

    /// <summary>Makes an earlier record the latest again (the live run's, after its replay was watched).</summary>
    internal static void Restore(RunRecord? record) => Last = record;
}
