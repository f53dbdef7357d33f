namespace NearMiss.Platform.Physics;

/// <summary>How a force or torque is applied to a rigid body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (N, or N·m for torque), mass-dependent, acts over the step.</summary>
    Force = 0,
    /// <summary>Continuous acceleration (m/s², rad/s²), mass-independent.</summary>
    Acceleration = 5,
    /// <summary>Instant impulse (N·s), mass-dependent.</summary>
    Impulse = 1,
    /// <summary>Instant velocity change (m/s), mass-independent.</summary>
    VelocityChange = 2,
}
