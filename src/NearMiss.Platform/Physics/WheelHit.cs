using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>A wheel's ground contact of the last physics step (world frame, metres, newtons).</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Rolling direction on the ground plane.</summary>
    public Vector3 forwardDir;
    /// <summary>Sideways direction on the ground plane (to the wheel's right).</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension force (N).</summary>
    public float force;
    /// <summary>(ground speed along the wheel − wheel surface speed) / max(|ground speed along the wheel|, 1 m/s); positive when braking.</summary>
    public float forwardSlip;
    /// <summary>Sideways ground speed / max(|forward ground speed|, 1 m/s); positive when sliding to the right.</summary>
    public float sidewaysSlip;
    public Collider? collider;
    /// <summary>The ground's surface material name ("" for the default).</summary>
    public readonly string materialName => collider?.materialName ?? "";
}
