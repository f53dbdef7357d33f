namespace NearMiss.Platform.Core;

/// <summary>Yield to resume after this many seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Yield to resume after this many seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Yield to resume right after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Yield to resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Yield to resume on the first frame the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>Yield to resume on the first frame the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> Condition = condition; }
