using System.Collections;

namespace NearMiss.Platform.Core;

/// <summary>Handle of a running routine (a resumable sequence started with <see cref="Component.StartRoutine"/>).</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Component? Owner;
    internal WaitKind Kind;
    internal float Remaining;
    internal Routine? WaitingFor;
    internal Func<bool>? Condition;
    internal bool ConditionWhile;
    internal bool Done;

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone => Done;
}
