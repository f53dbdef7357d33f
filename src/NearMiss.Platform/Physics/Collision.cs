using System.Numerics;

namespace NearMiss.Platform;

/// <summary>A contact between two bodies as seen by one of them (delivered after the physics step).</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider? collider { get; internal set; }
    /// <summary>The other body (null for a static collider).</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other collider's own object.</summary>
    public GameObject? gameObject => collider?._gameObject;
    public Transform? transform => collider?._gameObject?.transform;
    /// <summary>The root object of the other body (or of the other collider if it has no body).</summary>
    public GameObject? root => (rigidbody?._gameObject ?? collider?._gameObject)?.transform.root.gameObject;
    /// <summary>Relative linear velocity of the two bodies at the contact (m/s).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public int contactCount => _contacts.Count;
    public ContactPoint GetContact(int i) => _contacts[i];
    /// <summary>Total impulse of the step (N·s), approximate.</summary>
    public Vector3 impulse { get; internal set; }
}
