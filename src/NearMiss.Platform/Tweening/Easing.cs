/*
 * Turns a tween's linear progress into eased progress; TweenSystem.Apply calls it for every value
 * it writes. Evaluate pins both ends, then picks one closed formula per curve, leaving the
 * piecewise bounce to Bounce. It holds no state.
 */
namespace NearMiss.Platform.Tweening;

/// <summary>The easing curves of <see cref="Ease"/>; exactly 0 at t = 0 and 1 at t = 1.</summary>
public static class Easing
{
    /// <summary>
    /// BackC3 - BackC1 is 1, which makes InBack reach exactly 1 at t = 1.
    /// </summary>
    private const float BackC1 = 1.70158f, BackC3 = BackC1 + 1f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // Needed for an exact finish: the OutElastic formula alone gives about 1.0005 at t = 1.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + BackC3 * u * u * u + BackC1 * u * u; }
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return Bounce(t);
            // Linear, and any value outside the enum.
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Four parabolas that meet at 1, since n = d * d. For t = 0.5 the second applies: t
        // becomes about -0.045, giving about 0.766.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
