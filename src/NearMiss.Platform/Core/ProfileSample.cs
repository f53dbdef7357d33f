namespace NearMiss.Platform.Core;

/// <summary>A started <see cref="Profiler"/> measurement: the clock and the thread's allocated bytes at its start.</summary>
public readonly struct ProfileSample(long ticks, long bytes)
{
    public long Ticks { get; } = ticks;
    public long Bytes { get; } = bytes;
}
