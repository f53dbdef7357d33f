using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>One point of a contact, in world space. The normal points from the other collider towards this body.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, Collider? otherCollider, Collider? thisCollider, float separation);
