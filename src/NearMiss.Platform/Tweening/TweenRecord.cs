/*
 * Holds the state of one tween while TweenSystem runs it. Tween and TweenHandle fill in the
 * options, TweenSystem advances Elapsed, and clearing Alive marks the record for return to the
 * pool.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Tweening;

/// <summary>One running tween; pooled by <see cref="TweenSystem"/> and identified by a never-reused id.</summary>
internal sealed class TweenRecord
{
    public int Id;
    public bool Alive;
    public TweenKind Kind;
    public Vector4 From, To;
    public float Duration, Delay;
    /// <summary>
    /// Seconds since the start, including the delay; double, so long-running loops keep their
    /// precision.
    /// </summary>
    public double Elapsed;
    public Ease Ease;
    /// <summary>
    /// Total cycles, at least 1, or -1 for endless.
    /// </summary>
    public int Loops = 1;
    public LoopType LoopType;
    public bool Unscaled;
    public object? Owner;
    public Transform? Target;
    public Action<float>? OnFloat;
    public Action<Vector3>? OnVector;
    public Action<Color>? OnColor;
    public Action? OnComplete;

    /// <summary>
    /// Must clear every field, or a reused record would carry over old options and keep callbacks
    /// and targets reachable.
    /// </summary>
    public void Reset()
    {
        Id = 0; Alive = false; Kind = TweenKind.Float; From = To = default; Duration = Delay = 0f; Elapsed = 0;
        Ease = Ease.Linear; Loops = 1; LoopType = LoopType.Restart; Unscaled = false; Owner = null; Target = null;
        OnFloat = null; OnVector = null; OnColor = null; OnComplete = null;
    }

    /// <summary>The owner (or the animated transform) was destroyed.</summary>
    public bool OwnerGone =>
        (Target != null && !Target.IsAlive) ||
        Owner switch { Component c => !c.IsAlive, GameObject g => g.IsDestroyed, _ => false };
}
