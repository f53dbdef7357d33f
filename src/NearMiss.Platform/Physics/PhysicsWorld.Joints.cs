/*
 * Ties bodies together with a ball socket at the anchor and adds angular springs and limits as
 * velocity changes. _jointComponents holds the registered joints, while _joints holds those that
 * are built, which needs an entry for the joint's own body and for the connected body if one is
 * set. Changes go through DropJoint and then BuildJoint, in that order, because BuildJoint returns
 * at once when the joint still has an entry. StepJoints works on the built entries.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using NearMiss.Platform.Numerics;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _jointComponents = new();
    private readonly List<JointEntry> _joints = new();

    private void AddJoint(Joint j)
    {
        if (!_jointComponents.Contains(j)) _jointComponents.Add(j);
        BuildJoint(j);
    }

    private void RemoveJoint(Joint j)
    {
        _jointComponents.Remove(j);
        DropJoint(j);
    }

    internal void OnJointChanged(Joint j)
    {
        if (!_jointComponents.Contains(j)) return;
        // Rebuilding takes the bodies' present relative rotation as the new rest pose, so the
        // springs then pull towards wherever the bodies are now.
        DropJoint(j);
        BuildJoint(j);
    }

    /// <summary>A body came or went: joints that use it are rebuilt.</summary>
    private void RefreshJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _jointComponents.Count; i++)
        {
            var j = _jointComponents[i];
            if (j.connectedBody != rb && j.GetComponent<Rigidbody>() != rb) continue;
            // If the body's entry is gone, BuildJoint returns early and the joint stays registered
            // but unbuilt until a later refresh.
            DropJoint(j);
            BuildJoint(j);
        }
    }

    private void BuildJoint(Joint j)
    {
        if (j._jointEntry != null) return;
        var own = j.GetComponent<Rigidbody>();
        var a = own?._entry;
        if (a == null) return;
        var other = j.connectedBody;
        var b = other?._entry;
        if (other != null && b == null) return; // joins when the connected body is simulated
        var ta = j.transform;
        var world = ta.TransformPoint(j.anchor);
        // With a connected body and auto-configuration off, the connected anchor places the socket
        // and the joint's own anchor is unused; with it on, the connected anchor is recomputed
        // from the joint's own.
        if (!j.autoConfigureConnectedAnchor && other != null) world = other.transform.TransformPoint(j.connectedAnchor);
        else if (other != null) j.connectedAnchor = other.transform.InverseTransformPoint(world);
        // Without a connected body the socket holds to the world's null body, and an identity
        // rotation serves as the other side's frame.
        var socket = _world.CreateConstraint<BallSocket>(a.Body, b?.Body ?? _world.NullBody);
        socket.Initialize(J(world));
        var qa = Q(a.Body.Orientation);
        var qb = b != null ? Q(b.Body.Orientation) : Quaternion.Identity;
        var e = new JointEntry { Joint = j, A = a, B = b, Socket = socket, Rest = Quaternion.Inverse(qb) * qa };
        j._jointEntry = e;
        _joints.Add(e);
        if (b != null) { a.JointPartner = b; b.JointPartner = a; KeepAwake(b); }
        KeepAwake(a);
    }

    private void DropJoint(Joint j)
    {
        var e = j._jointEntry;
        if (e == null) return;
        j._jointEntry = null;
        _joints.Remove(e);
        if (e.Socket != null && e.Socket.IsValid) _world.Remove(e.Socket);
        // An entry has one partner slot, which a later joint may have overwritten, so it is
        // cleared only if it still names this joint's other body.
        if (e.A.JointPartner == e.B) e.A.JointPartner = null;
        if (e.B != null && e.B.JointPartner == e.A) e.B.JointPartner = null;
    }

    /// <summary>Angular springs and soft limits of the joints, as impulses each sub-step.</summary>
    private void StepJoints(float h)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var e = _joints[i];
            if (e.Joint is not ConfigurableJoint cj) continue;
            var ba = e.A.Body;
            if (ba.MotionType != MotionType.Dynamic || !ba.IsActive) continue;
            var qa = Q(ba.Orientation);
            var qb = e.B != null ? Q(e.B.Body.Orientation) : Quaternion.Identity;
            // A's rotation away from its rest pose, in A's own frame
            var err = Quaternion.Inverse(e.Rest) * (Quaternion.Inverse(qb) * qa);
            // A quaternion and its negative are the same rotation; a non-negative W picks the
            // shorter way round, so a turn of 350 degrees reads as 10 degrees the other way.
            if (err.W < 0) err = -err;
            var axis = new Vector3(err.X, err.Y, err.Z);
            float sinHalf = axis.Length();
            var theta = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, err.W)) : Vector3.Zero;
            var wb = e.B != null ? V(e.B.Body.AngularVelocity) : Vector3.Zero;
            // Brought into A's frame so that rate and theta are measured about the same axes.
            var wRel = Vector3.Transform(V(ba.AngularVelocity) - wb, Quaternion.Inverse(qa));
            var dx = cj.angularXDrive; var dyz = cj.angularYZDrive;
            var tau = new Vector3(
                Spring(theta.X, wRel.X, dx, cj.lowAngularXLimit.limit, cj.highAngularXLimit.limit),
                Spring(theta.Y, wRel.Y, dyz, -MathF.Abs(cj.angularYLimit.limit), MathF.Abs(cj.angularYLimit.limit)),
                Spring(theta.Z, wRel.Z, dyz, -MathF.Abs(cj.angularZLimit.limit), MathF.Abs(cj.angularZLimit.limit)));
            ApplyJointImpulse(e, Vector3.Transform(tau, qa) * h);
            // at a limit, motion further out stops at once (the stiff spring then pushes back in)
            StopAtLimit(e, qa, 0, theta.X, wRel.X, cj.lowAngularXLimit.limit, cj.highAngularXLimit.limit);
            StopAtLimit(e, qa, 1, theta.Y, wRel.Y, -MathF.Abs(cj.angularYLimit.limit), MathF.Abs(cj.angularYLimit.limit));
            StopAtLimit(e, qa, 2, theta.Z, wRel.Z, -MathF.Abs(cj.angularZLimit.limit), MathF.Abs(cj.angularZLimit.limit));
        }
    }

    private static void ApplyJointImpulse(JointEntry e, Vector3 angularImpulse)
    {
        var tw = J(angularImpulse);
        // Taken by ref so the new velocity lands in the body's own data and not in a copy.
        ref var da = ref e.A.Body.Data;
        da.AngularVelocity += JVector.Transform(tw, da.InverseInertiaWorld);
        if (e.B != null && e.B.Body.MotionType == MotionType.Dynamic)
        {
            ref var db = ref e.B.Body.Data;
            db.AngularVelocity -= JVector.Transform(tw, db.InverseInertiaWorld);
        }
    }

    private static void StopAtLimit(JointEntry e, Quaternion qa, int axisIndex, float angle, float rate, float lowDeg, float highDeg)
    {
        float lo = MathF.Min(lowDeg, highDeg) * Mathf.Deg2Rad, hi = MathF.Max(lowDeg, highDeg) * Mathf.Deg2Rad;
        // Acts only at or past a limit and only on outward motion. With both limits 0 and the
        // angle 0, either direction is stopped, which locks the axis.
        if (!((angle >= hi && rate > 0f) || (angle <= lo && rate < 0f))) return;
        var local = axisIndex == 0 ? Vector3.UnitX : axisIndex == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var n = Vector3.Transform(local, qa);
        var jn = J(n);
        // k is the change in relative spin about n per unit of impulse, so -rate / k cancels the
        // rate: rate 2 and k 0.5 give an impulse of -4, which changes the spin by -2.
        float k = JVector.Dot(jn, JVector.Transform(jn, e.A.Body.Data.InverseInertiaWorld));
        if (e.B != null && e.B.Body.MotionType == MotionType.Dynamic) k += JVector.Dot(jn, JVector.Transform(jn, e.B.Body.Data.InverseInertiaWorld));
        if (k <= 1e-12f) return;
        ApplyJointImpulse(e, n * (-rate / k));
    }

    /// <summary>Spring torque about one axis (N·m), stiffened twentyfold past the limits (degrees).</summary>
    private static float Spring(float angle, float rate, JointDrive drive, float lowDeg, float highDeg)
    {
        float k = MathF.Max(0f, drive.positionSpring), c = MathF.Max(0f, drive.positionDamper);
        float t = -k * angle - c * rate;
        // A maximum force of zero or less means no cap. The cap bounds the drive alone; the limit
        // torque is added after the clamp and can exceed it.
        float cap = drive.maximumForce > 0f ? drive.maximumForce : float.MaxValue;
        t = Math.Clamp(t, -cap, cap);
        float lo = MathF.Min(lowDeg, highDeg) * Mathf.Deg2Rad, hi = MathF.Max(lowDeg, highDeg) * Mathf.Deg2Rad;
        // The floors keep limits firm under a weak drive: with a spring of 0, kl is 20000, so 0.01
        // rad past a limit adds 200 N·m inwards. Limit damping is added only while moving further
        // out.
        float kl = MathF.Max(k, 1000f) * 20f, cl = MathF.Max(c, 100f) * 4f;
        if (angle > hi) t -= kl * (angle - hi) + (rate > 0f ? cl * rate : 0f);
        else if (angle < lo) t -= kl * (angle - lo) + (rate < 0f ? cl * rate : 0f);
        return t;
    }
}
