using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>A sphere collider of <see cref="radius"/> (m) around <see cref="center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    internal override ShapeDesc GetShapeDesc() =>
        new(ShapeKind.Sphere, _center, new Vector3(MathF.Abs(_radius)), MathF.Abs(_radius), 0f, 1);
}
