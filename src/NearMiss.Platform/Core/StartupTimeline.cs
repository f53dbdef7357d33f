using System.Diagnostics;
using System.Runtime;

namespace NearMiss.Platform.Core;

/// <summary>
/// Named moments of the start-up and of scene switches, in ms from the process start, each with the methods the
/// calling thread had compiled by then and the time that took (the exit report's start-up timeline). Any thread may
/// add a mark; after <see cref="Capacity"/> marks further ones are dropped.
/// </summary>
public static class StartupTimeline
{
    public const int Capacity = 64;

    /// <summary>One moment: when (ms from the process start) and the JIT work of the marking thread until then.</summary>
    public readonly record struct Mark(string Name, double Ms, long JitMethods, double JitMs);

    private static readonly object s_lock = new();
    private static readonly List<Mark> s_marks = new(Capacity);
    private static readonly long s_start = Stopwatch.GetTimestamp();
    private static readonly double s_offsetMs = LaunchOffsetMs();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceLaunchMs() => s_offsetMs + Stopwatch.GetElapsedTime(s_start).TotalMilliseconds;

    /// <summary>Adds a mark now.</summary>
    public static void Add(string name)
    {
        var mark = new Mark(name, SinceLaunchMs(), JitInfo.GetCompiledMethodCount(currentThread: true),
            JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);
        lock (s_lock) if (s_marks.Count < Capacity) s_marks.Add(mark);
    }

    /// <summary>The marks so far, in the order they were added.</summary>
    public static Mark[] Snapshot() { lock (s_lock) return s_marks.ToArray(); }

    /// <summary>Forgets the marks (a second host in one process, tests).</summary>
    public static void Clear() { lock (s_lock) s_marks.Clear(); }

    /// <summary>Milliseconds the process ran before this class was first used (0 when the start time cannot be read).</summary>
    private static double LaunchOffsetMs()
    {
        try { return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }
}
