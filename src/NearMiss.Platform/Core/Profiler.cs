using System.Diagnostics;

namespace NearMiss.Platform.Core;

/// <summary>
/// Time and main-thread allocation per named section of the frame, for the benchmark's profile command. Off by
/// default: a probe then costs one branch. Sections nest (an outer one includes its inner ones); the component hooks
/// of the frame loop are sections of their own, named by hook and type. It measures only the thread that switched it
/// on (the main loop), so engines on other threads (tests) are not counted.
/// </summary>
public static class Profiler
{
    // room for every section a game registers, so registering one never allocates inside a measured section
    private static readonly Dictionary<string, int> s_byName = new(2048);
    private static readonly List<string> s_names = new(2048);
    private static long[] s_ticks = new long[2048], s_bytes = new long[2048], s_calls = new long[2048];

    private static bool s_enabled;
    private static int s_thread;

    /// <summary>True while sections are being measured on this thread; setting it measures the calling thread.</summary>
    public static bool Enabled
    {
        get => s_enabled && Environment.CurrentManagedThreadId == s_thread;
        set { s_enabled = value; s_thread = Environment.CurrentManagedThreadId; }
    }

    /// <summary>The number of sections known so far.</summary>
    public static int SectionCount => s_names.Count;

    /// <summary>The id of a named section, registered on first use (at load, so a probe never looks names up).</summary>
    public static int Section(string name)
    {
        if (s_byName.TryGetValue(name, out int id)) return id;
        id = s_names.Count;
        s_names.Add(name);
        s_byName.Add(name, id);
        if (id >= s_ticks.Length)
        {
            Array.Resize(ref s_ticks, id * 2);
            Array.Resize(ref s_bytes, id * 2);
            Array.Resize(ref s_calls, id * 2);
        }
        return id;
    }

    /// <summary>Starts a measurement; pass the result to <see cref="End"/>.</summary>
    public static ProfileSample Begin() => Enabled ? new ProfileSample(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    /// <summary>Adds the time and bytes since <paramref name="start"/> to the section.</summary>
    public static void End(int section, ProfileSample start)
    {
        if (!Enabled || start.Ticks == 0) return;
        long t = Stopwatch.GetTimestamp();
        s_ticks[section] += t - start.Ticks;
        s_bytes[section] += GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        s_calls[section]++;
    }

    /// <summary>Adds an already measured duration (seconds) to the section, e.g. a library's own stage timings.</summary>
    public static void Add(int section, double seconds)
    {
        if (!Enabled) return;
        s_ticks[section] += (long)(seconds * Stopwatch.Frequency);
        s_calls[section]++;
    }

    /// <summary>Forgets the figures gathered so far (the names stay).</summary>
    public static void Reset()
    {
        Array.Clear(s_ticks);
        Array.Clear(s_bytes);
        Array.Clear(s_calls);
    }

    public static string Name(int section) => s_names[section];
    /// <summary>Seconds spent in the section since the last reset.</summary>
    public static double Seconds(int section) => s_ticks[section] / (double)Stopwatch.Frequency;
    /// <summary>Bytes the main thread allocated inside the section since the last reset.</summary>
    public static long Bytes(int section) => s_bytes[section];
    public static long Calls(int section) => s_calls[section];
}
