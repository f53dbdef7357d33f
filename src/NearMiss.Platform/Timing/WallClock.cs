namespace NearMiss.Platform.Timing;

/// <summary>
/// The calendar time of the machine, for what is dated (network-time fallbacks, quarantine stamps). Frame timing never
/// reads it: that is <see cref="IClock"/>. Tests replace <see cref="Source"/> to fix the date. Any thread.
/// </summary>
public static class WallClock
{
    private static readonly Func<DateTime> s_system = ReadSystem;

    /// <summary>Where the time comes from; set to null to go back to the system clock.</summary>
    public static Func<DateTime>? Source { get; set; }

    /// <summary>Local calendar time.</summary>
    public static DateTime LocalNow => (Source ?? s_system)();

    /// <summary>The same moment in UTC.</summary>
    public static DateTime UtcNow => LocalNow.ToUniversalTime();

    // the one place the system's calendar clock is read
    private static DateTime ReadSystem() => DateTime.Now;
}
