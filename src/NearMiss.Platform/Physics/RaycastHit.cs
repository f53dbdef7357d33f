using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Physics;

/// <summary>What a ray hit (world frame, metres).</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin (m).</summary>
    public float distance;
    public Collider? collider;

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The collider's own object.</summary>
    public readonly GameObject? gameObject => collider?._gameObject;
    /// <summary>The body's transform, or the collider's when it has no body (messages sent here reach the car's own components).</summary>
    public readonly Transform? transform => (rigidbody?._gameObject ?? collider?._gameObject)?.transform;
    /// <summary>The object carrying the body (the collider's object when static).</summary>
    public readonly GameObject? root => rigidbody?._gameObject ?? collider?._gameObject;
}
