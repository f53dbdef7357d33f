namespace NearMiss.Platform.Core;

/// <summary>Yield to resume on the first frame the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> Condition = condition; }
