using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Internal edges of the ground: a body sliding over the seam between two static boxes (road pieces) would catch on
    /// the next box's upright face. A contact found at the top face of a static box, with the other body above that
    /// face, is turned to push along the face's normal instead.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return true;
        bool aStatic = ba.MotionType == MotionType.Static, bStatic = bb.MotionType == MotionType.Static;
        if (aStatic == bStatic) return true;
        var ss = aStatic ? a : b;
        if (!_byShape.TryGetValue(ss.ShapeId, out var sp) || sp.Collider is not BoxCollider box) return true;
        var t = box.transform;
        var rot = t.rotation;
        var he = box.size * 0.5f * Vector3.Abs(t.lossyScale);
        var center = t.TransformPoint(box.center);
        // the face whose normal is closest to world up
        var ax = Vector3.Transform(Vector3.UnitX, rot); var ay = Vector3.Transform(Vector3.UnitY, rot); var az = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 top = ay; float h = he.Y;
        if (MathF.Abs(ax.Y) > MathF.Abs(top.Y)) { top = ax; h = he.X; }
        if (MathF.Abs(az.Y) > MathF.Abs(top.Y)) { top = az; h = he.Z; }
        if (top.Y < 0f) top = -top;
        if (top.Y < 0.7f) return true; // no face to drive on
        var pS = V(aStatic ? pointA : pointB);
        var pD = V(aStatic ? pointB : pointA);
        var nSD = aStatic ? V(normal) : -V(normal);
        if (Vector3.Dot(nSD, top) > 0.95f) return true;
        if (Vector3.Dot(pS - center, top) < h - 0.05f) return true; // not at the top face
        var other = aStatic ? bb : ba;
        if (Vector3.Dot(V(other.Position) - center, top) < h) return true; // the other body is not above it
        float pen = Vector3.Dot(pS - pD, top);
        if (pen < -0.02f) return false;
        normal = J(aStatic ? top : -top);
        penetration = pen;
        return true;
    }
}
