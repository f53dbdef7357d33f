using System.Globalization;
using NearMiss.Game.Progression;

namespace NearMiss.Game.Run;

/// <summary>
/// A run's figures as the exit report's <c>run</c> and a replay's header give them. Two runs that replay alike have
/// the same figures bit for bit.
/// </summary>
public sealed class RunFigures
{
    public string mode = "";
    public float score;
    public float distance;
    public float speedMax;
    public int nearMisses;
    public int maxCombo;
    public float highSpeedTotal;
    public float opposideDirectionTotal;
    public bool gameOver;
    /// <summary>"crash", "bomb" or "timeUp" once the run has ended; null while it goes on.</summary>
    public string? endReason;
    public bool campaignPass;
    public int runCash;
    public int levelReward;
    public int cash;
    /// <summary>"none", "video" or "cash".</summary>
    public string revived = RunRecord.NotRevived;

    /// <summary>The latest run's figures (null when there was no run).</summary>
    public static RunFigures? OfLastRun()
    {
        var record = RunRecord.Last;
        if (record == null) return null;
        var p = record.player;
        var profile = ProfileManager.m_Instance?.m_LocalProfile;
        return new RunFigures
        {
            mode = record.mode.ToString(),
            score = p?.score ?? 0f,
            distance = p?.distance ?? 0f,
            speedMax = p?.speedMax ?? 0f,
            nearMisses = p?.nearMisses ?? 0,
            maxCombo = p?.maxCombo ?? 0,
            highSpeedTotal = p?.highSpeedTotal ?? 0f,
            opposideDirectionTotal = p?.opposideDirectionTotal ?? 0f,
            gameOver = p?.gameOver ?? false,
            endReason = p?.endReason switch
            {
                RunEndReason.Crash => "crash",
                RunEndReason.Bomb => "bomb",
                RunEndReason.TimeUp => "timeUp",
                _ => null,
            },
            campaignPass = record.campaignPass,
            runCash = record.runCash,
            levelReward = record.levelReward,
            cash = profile?.cash ?? 0,
            revived = record.revived,
        };
    }

    /// <summary>
    /// The figures in which <paramref name="other"/> differs from these, as "name recorded → replayed" texts (floats
    /// compared bit for bit); empty when they are the same.
    /// </summary>
    public List<string> Differences(RunFigures other)
    {
        var d = new List<string>();
        Text(d, "mode", mode, other.mode);
        Float(d, "score", score, other.score);
        Float(d, "distance", distance, other.distance);
        Float(d, "speedMax", speedMax, other.speedMax);
        Whole(d, "nearMisses", nearMisses, other.nearMisses);
        Whole(d, "maxCombo", maxCombo, other.maxCombo);
        Float(d, "highSpeedTotal", highSpeedTotal, other.highSpeedTotal);
        Float(d, "opposideDirectionTotal", opposideDirectionTotal, other.opposideDirectionTotal);
        Text(d, "gameOver", gameOver ? "true" : "false", other.gameOver ? "true" : "false");
        Text(d, "endReason", endReason ?? "null", other.endReason ?? "null");
        Text(d, "campaignPass", campaignPass ? "true" : "false", other.campaignPass ? "true" : "false");
        Whole(d, "runCash", runCash, other.runCash);
        Whole(d, "levelReward", levelReward, other.levelReward);
        Whole(d, "cash", cash, other.cash);
        Text(d, "revived", revived, other.revived);
        return d;
    }

    private static void Float(List<string> d, string name, float a, float b)
    {
        if (BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(b))
            d.Add(name + " " + a.ToString("R", CultureInfo.InvariantCulture) + " → " + b.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void Whole(List<string> d, string name, int a, int b)
    {
        if (a != b) d.Add(name + " " + a.ToString(CultureInfo.InvariantCulture) + " → " + b.ToString(CultureInfo.InvariantCulture));
    }

    private static void Text(List<string> d, string name, string a, string b)
    {
        if (a != b) d.Add(name + " " + a + " → " + b);
    }
}
