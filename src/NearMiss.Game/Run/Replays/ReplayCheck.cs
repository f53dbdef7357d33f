using NearMiss.Game.Scenes;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// Re-simulates a replay in a headless world of its own, on the calling thread, as fast as it runs: the check a
/// leaderboard makes before it believes a score. The game's world is one per process, so checks run one at a time
/// (a second caller waits). The world's data folder is a fresh temporary one, never written.
/// </summary>
public static class ReplayCheck
{
    private static readonly object s_gate = new();
    // folders a check could not remove at once (a file of the world still closing): tried again at the next check
    private static readonly List<string> s_leftovers = new();

    /// <summary>
    /// Plays <paramref name="replay"/> to its end, or until <paramref name="limit"/> of wall time has passed (then the
    /// verdict says so and is not reproduced). <paramref name="seconds"/> is the wall time it took.
    /// </summary>
    public static ReplayVerdict Run(Replay replay, TimeSpan limit, out double seconds)
    {
        lock (s_gate)
        {
            for (int i = s_leftovers.Count - 1; i >= 0; i--)
                if (TryRemove(s_leftovers[i])) s_leftovers.RemoveAt(i);
            var clock = new StopwatchClock();
            string dataDir = Path.Combine(Path.GetTempPath(), "nearmiss-check-" + Guid.NewGuid().ToString("N")[..12]);
            ReplayVerdict? verdict = null;
            var previous = Engine.Current;
            try
            {
                Directory.CreateDirectory(dataDir);
                using var host = new GameHost(new HostOptions { Headless = true }, new EngineOptions { DataDirectory = dataDir, DataFolderInUse = true }, new HeadlessBackend());
                GameBootstrap.RegisterGame();
                LoadingSceneBuilder.CreatePersistentManagers();
                string? refused = ReplayPlayback.Start(replay);
                if (refused != null) verdict = Refused(replay, refused);
                else
                {
                    bool timedOut = false;
                    CommandChannel? channel = null;
                    while (true)
                    {
                        host.Step();
                        channel ??= ReplayPlayback.Channel is { } c && c.Replay == replay ? c : null;
                        if (channel != null && channel.PlaybackDone) break;
                        if (clock.Now > limit.TotalSeconds) { timedOut = true; break; }
                    }
                    // the figures as the program reports them: after the quit notices
                    host.Engine.Quit();
                    verdict = channel != null ? ReplayVerdict.Of(channel, RunFigures.OfLastRun(), "") : Refused(replay, "the replay's run did not start");
                    if (timedOut)
                    {
                        verdict.reproduced = false;
                        verdict.timedOut = true;
                        verdict.summary = "the check took longer than " + limit.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
                    }
                }
                ReplayPlayback.Stop();
            }
            finally
            {
                previous?.MakeCurrent();
                if (!TryRemove(dataDir)) s_leftovers.Add(dataDir);
            }
            seconds = clock.Now;
            return verdict!;
        }
    }

    private static bool TryRemove(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static ReplayVerdict Refused(Replay replay, string why) => new()
    {
        simulation = replay.header.simulation,
        sameSimulation = replay.header.simulation == SimulationVersion.Current,
        frames = replay.frameCount,
        recorded = replay.header.run,
        summary = why,
    };
}
