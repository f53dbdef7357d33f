namespace NearMiss.Platform.Physics;

/// <summary>A joint's angular spring: stiffness (N·m/rad), damping (N·m·s/rad) and a torque cap (N·m).</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        this.positionSpring = positionSpring; this.positionDamper = positionDamper; this.maximumForce = maximumForce;
    }
}
