namespace NearMiss.Platform.Physics;

/// <summary>Whether the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
