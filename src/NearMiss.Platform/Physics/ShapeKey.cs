using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>What a collider's simulated shape was built from: equal keys give an identical shape.</summary>
internal readonly record struct ShapeKey(ShapeDesc Desc, Vector3 Scale, Vector3 Offset, Quaternion Rotation);
