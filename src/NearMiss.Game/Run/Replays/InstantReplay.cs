using NearMiss.Platform.Core;
using NearMiss.Platform.Host;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// The results panel's "Watch replay": the last 30 s before the run's end, from the chase view, over the frozen
/// results; any key or click skips to the end. Afterwards the same results stand, replayed from the recording (the
/// figures come out the same), and the player goes on from them as from the run's own. Main loop only.
/// </summary>
public static class InstantReplay
{
    public const double Seconds = 30;
    public const string ButtonText = "WATCH REPLAY";

    /// <summary>The host whose frames the replay takes over (the program's; a test's); null disables the offer.</summary>
    public static GameHost? Host { get; set; }

    /// <summary>The viewer while an instant replay plays, or null.</summary>
    public static ReplayViewer? Playing { get; private set; }

    /// <summary>Whether the latest finished run of this process can be watched now (it has a recording, from a race scene).</summary>
    public static bool Available =>
        // a host of an engine that has gone (a world thrown away) offers nothing
        Host != null && Host.Engine == Engine.Current && Playing == null && GamePlayHandler.Instance != null && CommandChannel.LastRecorded is { frameCount: > 0 } last
        // this scene's own run (or, back from its replay, the replayed scene, whose channel is gone)
        && (CommandChannel.Active is not { } channel || channel.Replay == last);

    /// <summary>Starts the instant replay of the latest recorded run; false when there is none to watch.</summary>
    public static bool Watch()
    {
        if (!Available) return false;
        var replay = CommandChannel.LastRecorded!;
        var liveRecord = RunRecord.Last;
        bool doubled = GameOverPanel.Instance?.Doubled ?? false;
        var viewer = new ReplayViewer(Host!, replay) { AnyKeyLeaves = true, EndOnLeave = true, LeaveAtEnd = true, View = CameraMode.TPS };
        double end = replay.header.endedAt >= 0 ? replay.header.endedAt : viewer.TotalSeconds;
        int start = viewer.FrameAt(Math.Max(0, end - Seconds));
        viewer.Left += v =>
        {
            Playing = null;
            // the run that was played stays the latest: the report and the panel's doubling are its own
            RunRecord.Restore(liveRecord);
            CommandChannel.Active?.EndRace();
            if (GameOverPanel.Instance is { } panel) panel.ResumeAfterReplay(doubled);
            Log.Info("instant replay: back at the results");
        };
        string? refused = viewer.Start(start);
        if (refused != null)
        {
            Log.Warning("instant replay: " + refused);
            return false;
        }
        Playing = viewer;
        return true;
    }
}
