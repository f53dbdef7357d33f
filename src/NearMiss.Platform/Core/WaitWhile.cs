namespace NearMiss.Platform.Core;

/// <summary>Yield to resume on the first frame the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> Condition = condition; }
