namespace NearMiss.Platform.Timing;

/// <summary>A clock that only moves when told to (headless host, tests).</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) { if (seconds > 0) Now += seconds; }
}
