using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Physics;

/// <summary>
/// A contact between two bodies as seen by one of them, delivered after the physics step. The engine reuses these
/// objects: copy what you need to keep beyond the callback.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new(16);

    /// <summary>The other collider.</summary>
    public Collider? collider { get; internal set; }
    /// <summary>The other body (null for a static collider).</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other collider's own object.</summary>
    public GameObject? gameObject => collider?._gameObject;
    /// <summary>The other body's transform (the other collider's when it has no body).</summary>
    public Transform? transform => (rigidbody?._gameObject ?? collider?._gameObject)?.transform;
    /// <summary>The object carrying the other body (the other collider's object when it has no body).</summary>
    public GameObject? root => rigidbody?._gameObject ?? collider?._gameObject;
    /// <summary>Velocity of the other body relative to this one at the start of the contact (m/s).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public int contactCount => _contacts.Count;
    public ContactPoint GetContact(int i) => _contacts[i];
    /// <summary>Total contact impulse on this body over the step (N·s), approximate.</summary>
    public Vector3 impulse { get; internal set; }
}
