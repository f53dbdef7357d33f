/*
 * Holds a capsule's dimensions, announces real changes through ShapeChanged, and derives the
 * unscaled shape description from them on request.
 */
using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>A capsule collider: <see cref="radius"/>, total <see cref="height"/> (m, caps included) along the local axis
/// <see cref="direction"/> (0 x, 1 y, 2 z), around <see cref="center"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    /// <summary>
    /// Clamping comes before the comparison, so assigning 5 when the axis is already 2 triggers no
    /// rebuild.
    /// </summary>
    public int direction { get => _direction; set { int d = Math.Clamp(value, 0, 2); if (_direction == d) return; _direction = d; ShapeChanged(); } }
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    internal override ShapeDesc GetShapeDesc()
    {
        // The caps need at least one diameter: radius 0.5 with height 0.6 gives h = 1, a sphere.
        float r = MathF.Abs(_radius), h = MathF.Max(MathF.Abs(_height), 2f * r);
        var he = new Vector3(r);
        // Radius 0.5, height 2, direction 1 gives half extents (0.5, 1, 0.5).
        if (_direction == 0) he.X = h * 0.5f; else if (_direction == 1) he.Y = h * 0.5f; else he.Z = h * 0.5f;
        return new ShapeDesc(ShapeKind.Capsule, _center, he, r, h, _direction);
    }
}
