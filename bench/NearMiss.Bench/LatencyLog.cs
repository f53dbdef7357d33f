using System.Diagnostics;

namespace NearMiss.Bench;

/// <summary>Latencies and answers of one kind of request, filled from many tasks at once.</summary>
public sealed class LatencyLog
{
    private readonly List<(double AtSeconds, double Ms, int Status)> _samples = new(1 << 16);
    private readonly Lock _gate = new();

    public LatencyLog(string name) => Name = name;

    public string Name { get; }

    /// <param name="status">The answer's status; 0 for a request that got no answer.</param>
    public void Add(double atSeconds, long startTimestamp, int status)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        lock (_gate) _samples.Add((atSeconds, ms, status));
    }

    public int Count(Func<int, bool> status)
    {
        lock (_gate) return _samples.Count(s => status(s.Status));
    }

    /// <summary>One line for the samples from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/>: count, rate, p50/p99/max, non-2xx answers.</summary>
    public string Report(double fromSeconds, double toSeconds)
    {
        (double Ms, int Status)[] window;
        lock (_gate) window = _samples.Where(s => s.AtSeconds >= fromSeconds && s.AtSeconds < toSeconds).Select(s => (s.Ms, s.Status)).ToArray();
        if (window.Length == 0) return $"{Name,-26} no requests";
        var ms = window.Select(s => s.Ms).Order().ToArray();
        static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
        var limited = window.Count(s => s.Status == 429);
        var conflicts = window.Count(s => s.Status == 412);
        var other = window.Count(s => s.Status is < 200 or > 299 && s.Status is not (429 or 412));
        return $"{Name,-26} {ms.Length,6} req {ms.Length / (toSeconds - fromSeconds),6:F1}/s  p50 {At(ms, 0.50),6:F2} ms  p99 {At(ms, 0.99),6:F2} ms  max {ms[^1],7:F2} ms  " +
               $"non-2xx {limited + conflicts + other} (429: {limited}, 412: {conflicts}, other: {other})";
    }
}
