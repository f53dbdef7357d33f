namespace NearMiss.Platform.Core;

/// <summary>Yield to resume right after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }
