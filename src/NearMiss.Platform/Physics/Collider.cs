using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>
/// Base of the colliders. A collider belongs to the nearest rigid body up its hierarchy (or is static without one) and
/// moves with it; its own object's layer decides what it collides with. Triggers report overlaps and push nothing.
/// Colliders of one body never touch each other.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    internal ColliderProxy? _proxy;
    // kept while the collider is out of the simulation, so coming back (a pooled car shown again) allocates nothing
    internal ColliderProxy? _spareProxy;
    // the last two shapes: a body that comes back rebuilds once per collider it takes over, so a collider sees
    // two centres of mass in turn
    internal ColliderShape? _spareShape, _spareShape2;
    internal ShapeKey _spareShapeKey, _spareShapeKey2;

    /// <summary>Trigger colliders report enter/stay/exit and exert no force.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Name of the surface material (the wheel reads it to pick the ground grip); empty for the default.</summary>
    public string materialName { get; set; } = "";

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => _proxy?.Owner.Rigidbody ?? FindBody();

    /// <summary>World-aligned bounds of the collider (m).</summary>
    public Bounds bounds
    {
        get => ComputeBounds();
    }

    /// <summary>The point of <see cref="bounds"/> nearest <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    internal Rigidbody? FindBody()
    {
        for (Transform? t = _gameObject?.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>Shape data in this collider's own frame (before the object's scale).</summary>
    internal abstract ShapeDesc GetShapeDesc();

    private Bounds ComputeBounds()
    {
        if (_gameObject == null) return default;
        var t = transform;
        var desc = GetShapeDesc();
        var scale = Vector3.Abs(t.lossyScale);
        var he = desc.HalfExtents * scale;
        var c = t.TransformPoint(desc.Center);
        var ext = PhysicsMath.AabbExtents(t.rotation, he);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>The shape or trigger flag changed: the world rebuilds this collider's body shapes.</summary>
    protected void ShapeChanged() => PhysicsWorld.Current?.OnColliderChanged(this);

    protected internal override void Awake() => PhysicsWorld.Ensure();
}
