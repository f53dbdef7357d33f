using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>A box collider: <see cref="size"/> (m) around <see cref="center"/> in the object's own frame, scaled by the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    internal override ShapeDesc GetShapeDesc() =>
        new(ShapeKind.Box, _center, Vector3.Abs(_size) * 0.5f, 0f, 0f, 1);
}
