namespace NearMiss.Platform.Physics;

/// <summary>
/// Tyre grip as a function of slip: rises from (0, 0) to (extremumSlip, extremumValue) with zero slope there, then runs
/// to (asymptoteSlip, asymptoteValue) with zero slope and stays flat. The value times the wheel load times
/// <see cref="stiffness"/> is the friction force (N).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>The curve's value (without stiffness) at a slip; the sign of the slip is ignored.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (s <= es)
        {
            // quadratic from the origin: slope 2·ev/es at 0, flat at the extremum
            float t = s / es;
            return extremumValue * t * (2f - t);
        }
        float span = asymptoteSlip - es;
        if (span <= 1e-6f || s >= asymptoteSlip) return asymptoteValue;
        float u = (s - es) / span;
        return extremumValue + (asymptoteValue - extremumValue) * u * u * (3f - 2f * u);
    }
}
