using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform;

/// <summary>The simulation side of one body: a rigid body component, or the static colliders of one object.</summary>
internal sealed class BodyEntry
{
    public required PhysicsWorld World;
    public required GameObject Object;
    public Rigidbody? Rigidbody;
    public JBody? Body;
    public readonly List<ColliderProxy> Proxies = new(2);
    public readonly List<WheelCollider> Wheels = new(0);
    /// <summary>Centre of mass in the body object's local frame.</summary>
    public Vector3 ComLocal;
    public int Id;
}
