using Jitter2.Collision.Shapes;

namespace NearMiss.Platform.Physics;

/// <summary>The simulation side of one collider: its shape on the owner's body.</summary>
internal sealed class ColliderProxy
{
    public required Collider Collider;
    public required BodyEntry Owner;
    public RigidBodyShape? Shape;
    public bool IsTrigger;
    public int Id;
}
