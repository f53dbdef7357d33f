namespace NearMiss.Platform.Timing;

/// <summary>The source of real time, in seconds since the clock started. Injectable: tests and the headless host use a virtual clock.</summary>
public interface IClock
{
    double Now { get; }
}
