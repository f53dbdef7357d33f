using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>A collider's shape in its own frame: kind, centre, half extents (box), radius and axis length (capsule).</summary>
internal readonly record struct ShapeDesc(ShapeKind Kind, Vector3 Center, Vector3 HalfExtents, float Radius, float Height, int Direction);
