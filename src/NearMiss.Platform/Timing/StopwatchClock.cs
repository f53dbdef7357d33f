/*
 * Measures seconds since its own construction, from stopwatch ticks.
 */
using System.Diagnostics;

namespace NearMiss.Platform.Timing;

/// <summary>Wall-clock time from a high-resolution stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    /// <summary>
    /// Without the cast, integer division would drop fractions of a second.
    /// </summary>
    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
