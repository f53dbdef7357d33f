using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Tweening;

/// <summary>
/// Animates a value from → to over a duration in seconds with easing, driven by <see cref="TweenSystem"/>.
/// The start value is applied at once; the tween advances from the next frame, on scaled time unless
/// <see cref="TweenHandle.SetUnscaled"/>. Transform tweens stop when their object is destroyed. Main loop only.
/// </summary>
public static class Tween
{
    /// <summary>Animates a float, reporting every new value to <paramref name="onUpdate"/>.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(TweenKind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, null, r => r.OnFloat = onUpdate);
    }

    /// <summary>Animates a vector, reporting every new value to <paramref name="onUpdate"/>.</summary>
    public static TweenHandle Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(TweenKind.Vector, new Vector4(from, 0), new Vector4(to, 0), duration, null, r => r.OnVector = onUpdate);
    }

    /// <summary>Animates a colour (all four channels), reporting every new value to <paramref name="onUpdate"/>.</summary>
    public static TweenHandle Value(Color from, Color to, float duration, Action<Color> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(TweenKind.Color, new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a), duration, null, r => r.OnColor = onUpdate);
    }

    /// <summary>Animates a transform's local scale from its current value.</summary>
    public static TweenHandle Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Scale(target, target.localScale, to, duration);
    }

    /// <summary>Animates a transform's local scale.</summary>
    public static TweenHandle Scale(Transform target, Vector3 from, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(TweenKind.Scale, new Vector4(from, 0), new Vector4(to, 0), duration, target, null);
    }

    /// <summary>Animates a transform's local position from its current value.</summary>
    public static TweenHandle LocalPosition(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(TweenKind.LocalPosition, new Vector4(target.localPosition, 0), new Vector4(to, 0), duration, target, null);
    }

    /// <summary>Animates a transform's world position from its current value.</summary>
    public static TweenHandle Position(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(TweenKind.Position, new Vector4(target.position, 0), new Vector4(to, 0), duration, target, null);
    }

    /// <summary>Stops the tween with this id; with <paramref name="complete"/> it first jumps to its end value and completes.</summary>
    public static bool Cancel(int id, bool complete = false) => TweenSystem.Current?.Cancel(id, complete) ?? false;

    /// <summary>Stops every tween of this owner (the object given to SetOwner, or an animated transform or its object).</summary>
    /// <returns>How many were stopped.</returns>
    public static int Cancel(object owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return TweenSystem.Current?.CancelOwner(owner, complete) ?? 0;
    }

    public static bool IsRunning(int id) => TweenSystem.Current?.Find(id) != null;

    /// <summary>True while any tween of this owner runs.</summary>
    public static bool IsTweening(object owner) => owner != null && (TweenSystem.Current?.HasOwner(owner) ?? false);

    /// <summary>Stops every tween without completing them.</summary>
    public static void CancelAll() => TweenSystem.Current?.CancelAll();

    private static TweenHandle Start(TweenKind kind, Vector4 from, Vector4 to, float duration, Transform? target, Action<TweenRecord>? setup)
    {
        var sys = TweenSystem.Current;
        if (sys == null) return default;
        var r = sys.Create(kind, from, to, duration);
        r.Target = target;
        setup?.Invoke(r);
        sys.Apply(r, 0f);
        return new TweenHandle(r.Id);
    }
}
