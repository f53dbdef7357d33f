namespace NearMiss.Platform.Physics;

/// <summary>An angular limit of a joint (degrees).</summary>
public struct SoftJointLimit
{
    public float limit;
    public SoftJointLimit(float limit) { this.limit = limit; }
}
