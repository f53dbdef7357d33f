namespace NearMiss.Game.Run.Replays;

/// <summary>
/// What a re-simulated replay came to, for the exit report's <c>replay</c> and the service's check: whether every
/// frame and the figures came out as recorded, and if not, where the two runs first parted.
/// </summary>
public sealed class ReplayVerdict
{
    public string file = "";
    /// <summary>The simulation that recorded it, and whether it is this one.</summary>
    public string simulation = "";
    public bool sameSimulation;
    public int frames;
    public int played;
    /// <summary>Every frame's state check and every figure as recorded.</summary>
    public bool reproduced;
    /// <summary>The figures as the recording ended.</summary>
    public RunFigures? recorded;
    /// <summary>The figures that differ, "name recorded → replayed".</summary>
    public List<string> differences = new();
    /// <summary>Where the runs first parted (a frame's state check), or null.</summary>
    public ReplayParting? parting;
    /// <summary>The check was cut off at its time limit.</summary>
    public bool timedOut;
    /// <summary>One line saying so.</summary>
    public string summary = "";

    /// <summary>The verdict on a replay that played (<paramref name="replayed"/> its figures now).</summary>
    public static ReplayVerdict Of(CommandChannel channel, RunFigures? replayed, string file)
    {
        var replay = channel.Replay;
        var h = replay.header;
        var v = new ReplayVerdict
        {
            file = file,
            simulation = h.simulation,
            sameSimulation = h.simulation == SimulationVersion.Current,
            frames = replay.frameCount,
            played = channel.Frame,
            recorded = h.run,
            parting = channel.Parting,
        };
        if (h.run != null && replayed != null) v.differences = h.run.Differences(replayed);
        else if (h.run != null) v.differences.Add("no run was replayed");
        v.reproduced = v.played == v.frames && v.parting == null && v.differences.Count == 0;
        v.summary = v.reproduced
            ? "the replay reproduced its run: " + v.played + " frames and every figure as recorded"
            : v.played < v.frames ? "the replay stopped after " + v.played + " of its " + v.frames + " frames"
            : "the replay parted from its recording" + (v.parting != null ? " at " + v.parting : "")
              + (v.differences.Count > 0 ? "; figures: " + string.Join(", ", v.differences) : "");
        if (!v.sameSimulation) v.summary += " (recorded by simulation " + h.simulation + ", this is " + SimulationVersion.Current + ")";
        return v;
    }
}
