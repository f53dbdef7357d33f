namespace NearMiss.Platform.Physics;

/// <summary>
/// A joint that holds the two bodies together at the anchor and lets this body lean about it: angular limits per axis
/// of this body's frame (degrees; x asymmetric, y and z symmetric) and springs that pull it back to its rest
/// orientation (the relative orientation when the joint was created).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public SoftJointLimit lowAngularXLimit { get; set; } = new(-10f);
    public SoftJointLimit highAngularXLimit { get; set; } = new(10f);
    public SoftJointLimit angularYLimit { get; set; } = new(10f);
    public SoftJointLimit angularZLimit { get; set; } = new(10f);
    /// <summary>Spring about this body's x axis (pitch).</summary>
    public JointDrive angularXDrive { get; set; } = new(20000f, 1000f);
    /// <summary>Spring about the y and z axes (yaw, roll).</summary>
    public JointDrive angularYZDrive { get; set; } = new(20000f, 1000f);
}
