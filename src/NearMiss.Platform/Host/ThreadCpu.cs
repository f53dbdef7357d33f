namespace NearMiss.Platform.Host;

/// <summary>
/// Processor time the calling thread has used, where the system tells it (Linux), else NaN. On a busy shared
/// machine this moves far less than the wall clock, so benchmarks quote it beside the wall time.
/// </summary>
internal static class ThreadCpu
{
    public static double Seconds()
    {
        try
        {
            // the first field is the time the thread ran on a processor, in nanoseconds
            string s = File.ReadAllText("/proc/thread-self/schedstat");
            int space = s.IndexOf(' ', StringComparison.Ordinal);
            return long.TryParse(space > 0 ? s[..space] : s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long ns) ? ns / 1e9 : double.NaN;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return double.NaN; }
    }
}
