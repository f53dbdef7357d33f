using System.Globalization;
using System.Text;

namespace NearMiss.Game.Run.Replays;

/// <summary>Where a replay first parted from its recording: the frame, what differed there, and the car as recorded and as replayed.</summary>
public sealed class ReplayParting
{
    public int frame;
    /// <summary>Seconds of game time since the scene began.</summary>
    public float seconds;
    /// <summary>What differed at that frame (the checksum's parts).</summary>
    public List<string> differs = new();
    /// <summary>The car and figures at the first keyframe at or after the parting, as recorded and as replayed; null before it is reached.</summary>
    public ReplayKeyframe? recorded, replayed;

    internal static ReplayParting At(int frame, float seconds, ushort recordedSum, ushort replayedSum)
    {
        var p = new ReplayParting { frame = frame, seconds = seconds };
        foreach (int part in StateChecksum.PartsDiffering(recordedSum, replayedSum)) p.differs.Add(StateChecksum.PartNames[part]);
        return p;
    }

    /// <summary>One line: "frame 2345 (39.08 s): the car's pose, the traffic differ".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("frame ").Append(frame.ToString(CultureInfo.InvariantCulture))
          .Append(" (").Append(seconds.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s): ")
          .Append(string.Join(", ", differs)).Append(differs.Count == 1 ? " differs" : " differ");
        if (recorded is { } r && replayed is { } q)
            sb.Append("; at frame ").Append(r.frame.ToString(CultureInfo.InvariantCulture)).Append(" the car was at ").Append(Vec(r.position))
              .Append(" with ").Append(r.score.ToString("0.##", CultureInfo.InvariantCulture)).Append(" points as recorded, at ").Append(Vec(q.position))
              .Append(" with ").Append(q.score.ToString("0.##", CultureInfo.InvariantCulture)).Append(" points replayed");
        return sb.ToString();
    }

    private static string Vec(System.Numerics.Vector3 v) =>
        "(" + v.X.ToString("0.###", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.###", CultureInfo.InvariantCulture) + ", " + v.Z.ToString("0.###", CultureInfo.InvariantCulture) + ")";
}
