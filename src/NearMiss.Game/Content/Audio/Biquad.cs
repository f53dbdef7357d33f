/*
 * Filters a signal one sample at a time: Set derives the coefficients, and Process applies them to
 * the input and the two previous inputs and outputs held in the struct.
 */
namespace NearMiss.Game.Content.Audio;

/// <summary>Second-order filter (the usual cookbook coefficients), direct form I.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public Biquad(FilterType type, float cutoff, float q) : this() => Set(type, cutoff, q);

    /// <summary>
    /// Leaves the sample history alone, so the filter can be retuned mid-signal.
    /// </summary>
    public void Set(FilterType type, float cutoff, float q)
    {
        float f = Math.Clamp(cutoff, 10f, Synth.Rate * 0.45f);
        float w = MathF.Tau * f / Synth.Rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * MathF.Max(0.05f, q));
        float a0 = 1 + alpha;
        switch (type)
        {
            case FilterType.LowPass:
                _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2; break;
            case FilterType.HighPass:
                _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2; break;
            // Any other type becomes a band-pass.
            default:
                _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        _a1 = -2 * cos; _a2 = 1 - alpha;
        _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
    }

    /// <summary>
    /// Changes the struct, so call it on the stored variable, not a copy.
    /// </summary>
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
