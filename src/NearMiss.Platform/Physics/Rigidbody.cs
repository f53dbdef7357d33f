using System.Numerics;

namespace NearMiss.Platform;

/// <summary>A rigid body (placeholder shape of the API; the physics world drives it).</summary>
public sealed partial class Rigidbody : Component
{
}
