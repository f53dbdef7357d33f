namespace NearMiss.Platform.Tweening;

/// <summary>
/// Refers to one tween; the setters chain (<c>Tween.Scale(t, Vector3.one, 0.5f).SetEase(Ease.OutBack)</c>) and do
/// nothing once the tween has ended. Set options in the frame the tween is made: it first advances next frame.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    /// <summary>Unique per engine; 0 for a tween that could not be made.</summary>
    public readonly int id;

    internal TweenHandle(int id) { this.id = id; }

    private TweenRecord? Record => TweenSystem.Current?.Find(id);

    /// <summary>True while the tween runs or waits on its delay.</summary>
    public bool isRunning => Record != null;

    public TweenHandle SetEase(Ease ease) { var r = Record; if (r != null) r.Ease = ease; return this; }
    /// <summary>Seconds before the tween starts moving (on the tween's own time base).</summary>
    public TweenHandle SetDelay(float seconds) { var r = Record; if (r != null) r.Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Runs <paramref name="count"/> cycles in all (−1 = for ever).</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart) { var r = Record; if (r != null) { r.Loops = count < 0 ? -1 : Math.Max(1, count); r.LoopType = type; } return this; }
    /// <summary>Runs on unscaled time: keeps moving while the time scale is 0 (pause menus, results).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { var r = Record; if (r != null) r.Unscaled = unscaled; return this; }
    /// <summary>Cancelled with <see cref="Tween.Cancel(object, bool)"/> on this owner, and stopped when it (a component or object) is destroyed.</summary>
    public TweenHandle SetOwner(object owner) { var r = Record; if (r != null) r.Owner = owner; return this; }
    /// <summary>Called once after the last value has been applied (not when cancelled without completing).</summary>
    public TweenHandle OnComplete(Action onComplete) { var r = Record; if (r != null) r.OnComplete = onComplete; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and completes.</summary>
    public bool Cancel(bool complete = false) => TweenSystem.Current?.Cancel(id, complete) ?? false;

    public bool Equals(TweenHandle other) => id == other.id;
    public override bool Equals(object? obj) => obj is TweenHandle h && h.id == id;
    public override int GetHashCode() => id;
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.id == b.id;
    public static bool operator !=(TweenHandle a, TweenHandle b) => a.id != b.id;
}
