using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Physics;

/// <summary>
/// Base of the joints: ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when null).
/// Anchors are in each body's local frame (m).
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    internal JointEntry? _jointEntry;

    public Rigidbody? connectedBody { get => _connectedBody; set { if (_connectedBody == value) return; _connectedBody = value; Changed(); } }
    /// <summary>Joint point in this body's local frame.</summary>
    public Vector3 anchor { get; set; }
    /// <summary>Joint point in the connected body's local frame (computed from <see cref="anchor"/> when auto-configured).</summary>
    public Vector3 connectedAnchor { get; set; }
    /// <summary>When true the connected anchor is placed where the anchor is at the moment the joint is created.</summary>
    public bool autoConfigureConnectedAnchor { get; set; } = true;

    protected void Changed() => PhysicsWorld.Current?.OnJointChanged(this);

    protected internal override void Awake() => PhysicsWorld.Ensure();
}
