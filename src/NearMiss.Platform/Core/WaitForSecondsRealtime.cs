namespace NearMiss.Platform.Core;

/// <summary>Yield to resume after this many seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }
