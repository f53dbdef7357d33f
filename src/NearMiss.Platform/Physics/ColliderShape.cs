using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NearMiss.Platform.Physics;

/// <summary>
/// A collider's shape on its body: the primitive turned and moved into the body's frame. Rays are cast against the
/// primitive itself (exact slab and quadric tests) instead of the generic support-map search, which costs twenty times
/// as much and runs for every wheel of every sub-step. Knows the collider it stands for, so the filters need no lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly JMatrix _rotation;

    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation) : base(inner, translation, rotation)
    {
        _rotation = rotation;
    }

    /// <summary>The collider this shape stands for while it is attached (null once detached).</summary>
    public ColliderProxy? Proxy;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - Translation, _rotation);
        var d = JVector.TransposedTransform(direction, _rotation);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda)) { normal = JVector.Zero; return false; }
        JVector.Transform(n, _rotation, out normal);
        return true;
    }
}
