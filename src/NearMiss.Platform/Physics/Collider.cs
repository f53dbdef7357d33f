using System.Numerics;

namespace NearMiss.Platform;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest rigid body up its hierarchy (or is static without one);
/// its own object's layer decides what it collides with. Triggers report overlaps and push nothing.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;

    /// <summary>Trigger colliders report enter/stay/exit and exert no force.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; OnShapeChanged(); } }

    /// <summary>Name of the surface material (the wheel reads it to pick the ground grip); empty for the default.</summary>
    public string materialName { get; set; } = "";

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Called when the shape or trigger flag changes; the physics world rebuilds the shape.</summary>
    protected virtual void OnShapeChanged() { }
}
