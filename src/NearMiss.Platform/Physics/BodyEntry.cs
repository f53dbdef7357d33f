using System.Numerics;
using NearMiss.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Physics;

/// <summary>The simulation side of one body: a rigid body component, or the static colliders of one object.</summary>
internal sealed class BodyEntry
{
    public required PhysicsWorld World;
    public required GameObject Object;
    public Rigidbody? Rigidbody;
    public JBody Body = null!;
    public readonly List<ColliderProxy> Proxies = new(2);
    public readonly List<WheelCollider> Wheels = new(0);
    /// <summary>Centre of mass in the body object's local frame (rotation only, no scale).</summary>
    public Vector3 ComLocal;
    public int Id;
    public bool Removed;
    /// <summary>Body joined to this one by a joint (their colliders do not touch).</summary>
    public BodyEntry? JointPartner;
    /// <summary>Velocities at the start of the step (relative speed of impacts).</summary>
    public Vector3 PreVelocity, PreAngularVelocity;
    /// <summary>Kinematic MovePosition/MoveRotation target for this step.</summary>
    public bool HasMoveTarget;
    public Vector3 MovePosition;
    public Quaternion MoveRotation;
    public bool HasMoveRotation;
    public bool ShapesDirty;
    /// <summary>Counts tyre passes, to alternate the order the wheels are solved in.</summary>
    public int WheelPass;
    /// <summary>Object poses before and after the last step, for drawing between steps.</summary>
    public Vector3 PrevPos, CurrPos;
    public Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity;
    public bool HasPoses;
    /// <summary>The transform shows an in-between pose; the simulated one goes back before the next steps.</summary>
    public bool Displaced;
    /// <summary>Tree entries that the wheels' rays can meet during one step, and the box they were gathered from.</summary>
    public readonly List<Jitter2.Collision.IDynamicTreeProxy> WheelCandidates = new(8);
    public Jitter2.LinearMath.JBoundingBox WheelBox;
    public int WheelBoxStep = -1;

    /// <summary>Back to the state of a new entry, for a body that enters the simulation again.</summary>
    public void Reset(GameObject go, Rigidbody? rb, int id)
    {
        Object = go; Rigidbody = rb; Body = null!; Id = id;
        Proxies.Clear(); Wheels.Clear();
        ComLocal = Vector3.Zero; Removed = false; JointPartner = null;
        PreVelocity = PreAngularVelocity = Vector3.Zero;
        HasMoveTarget = HasMoveRotation = false; MovePosition = Vector3.Zero; MoveRotation = default;
        ShapesDirty = false;
        PrevPos = CurrPos = Vector3.Zero; PrevRot = CurrRot = Quaternion.Identity;
        HasPoses = false; Displaced = false;
        WheelCandidates.Clear(); WheelBoxStep = -1;
    }
}
