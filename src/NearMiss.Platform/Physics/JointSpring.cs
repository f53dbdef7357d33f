namespace NearMiss.Platform.Physics;

/// <summary>A spring-damper: stiffness (N/m or N·m/rad), damping (N·s/m) and the rest position it pulls towards.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    /// <summary>For a wheel: rest point along the suspension travel, 0 = fully extended, 1 = fully compressed.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring; this.damper = damper; this.targetPosition = targetPosition;
    }
}
