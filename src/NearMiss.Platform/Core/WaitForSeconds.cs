namespace NearMiss.Platform.Core;

/// <summary>Yield to resume after this many seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }
