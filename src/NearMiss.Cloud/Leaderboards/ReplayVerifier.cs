using NearMiss.Cloud.Hosting;
using NearMiss.Game.Run.Replays;

namespace NearMiss.Cloud.Leaderboards;

/// <summary>
/// Re-simulates submitted replays with the game's own simulation, headless, one at a time (the game's world is one
/// per process): a submission waits a few seconds for the one before it, then is told the checker is busy. Each check
/// runs on a thread of its own, never on a request thread, and is cut off at the configured wall-time limit.
/// </summary>
public sealed class ReplayVerifier : IDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly ILogger _logger;

    public ReplayVerifier(CloudOptions options, ILogger<ReplayVerifier> logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        Limit = options.ReplayCheckLimit;
        QueueWait = options.ReplayQueueWait;
        _logger = logger;
        // the game's own log lines would land between the service's JSON lines on standard output
        NearMiss.Platform.Core.Log.ToConsole = false;
    }

    public TimeSpan Limit { get; }

    /// <summary>How long a submission waits for the check before it.</summary>
    public TimeSpan QueueWait { get; }

    /// <summary>A check is running.</summary>
    internal bool Busy => _gate.CurrentCount == 0;

    /// <summary>The verdict, or null when the checker stayed busy for <see cref="QueueWait"/>.</summary>
    public async Task<(ReplayVerdict Verdict, double Seconds)?> CheckAsync(Replay replay, CancellationToken cancellationToken)
    {
        if (!await _gate.WaitAsync(QueueWait, cancellationToken).ConfigureAwait(false)) return null;
        try
        {
            return await Task.Factory.StartNew(() =>
            {
                var verdict = ReplayCheck.Run(replay, Limit, out var seconds);
                return (verdict, seconds);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Checks a few seconds of a built-in run, so the first player's check does not pay for loading the game.</summary>
    public async Task WarmUpAsync()
    {
        var replay = new Replay();
        var h = replay.header;
        h.scene = "3.Day";
        h.playMode = "CAMPAIGN";
        h.mode = "OneWay";
        h.level = 1;
        h.seed = Replay.StateText(1, 2);
        h.cosmeticSeed = Replay.StateText(3, 4);
        h.simulation = SimulationVersion.Current;
        for (var i = 0; i < 300; i++) replay.Add(new ReplayFrame { frameTime = 1f / 60f, timeScale = 1f });
        h.frames = replay.frameCount;
        try
        {
            var result = await CheckAsync(replay, CancellationToken.None).ConfigureAwait(false);
            if (result is { } r) LogMessages.ReplayWarmUp(_logger, Math.Round(r.Seconds * 1000));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            LogMessages.ReplayWarmUpFailed(_logger, e.Message);
        }
    }

    public void Dispose() => _gate.Dispose();
}
