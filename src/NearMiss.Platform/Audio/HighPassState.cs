/*
 * Filters stereo sound sample by sample, with Configure setting the shared coefficients and Left
 * and Right each keeping their own history. Configure must run before the first sample, and calls
 * must reach the stored struct, since a copy would advance its own history.
 */
namespace NearMiss.Platform.Audio;

/// <summary>A stereo biquad high-pass (RBJ cookbook form), coefficients recomputed when cut-off or Q change.</summary>
internal struct HighPassState
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1L, _x2L, _y1L, _y2L, _x1R, _x2R, _y1R, _y2R;
    private float _cutoff, _q;
    private bool _primed;

    public void Configure(float cutoff, float q, int sampleRate)
    {
        if (_primed && cutoff == _cutoff && q == _q) return;
        _cutoff = cutoff; _q = q;
        // Keeps the corner below half the sample rate: at 48000 Hz, a cutoff of 30000 becomes
        // 21600.
        float f = MathF.Min(cutoff, sampleRate * 0.45f);
        float w0 = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * MathF.Max(0.1f, q));
        float a0 = 1f + alpha;
        _b0 = (1f + cos) * 0.5f / a0;
        _b1 = -(1f + cos) / a0;
        _b2 = _b0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
        // Later coefficient changes keep the history, so a sounding voice continues without a
        // jump.
        if (!_primed) { _x1L = _x2L = _y1L = _y2L = _x1R = _x2R = _y1R = _y2R = 0f; _primed = true; }
    }

    public float Left(float x)
    {
        float y = _b0 * x + _b1 * _x1L + _b2 * _x2L - _a1 * _y1L - _a2 * _y2L;
        // Shift order matters: the older slot takes its value before the newer one is overwritten.
        _x2L = _x1L; _x1L = x; _y2L = _y1L; _y1L = Flush(y);
        return y;
    }

    public float Right(float x)
    {
        float y = _b0 * x + _b1 * _x1R + _b2 * _x2R - _a1 * _y1R - _a2 * _y2R;
        _x2R = _x1R; _x1R = x; _y2R = _y1R; _y1R = Flush(y);
        return y;
    }

    // keeps denormals out of the feedback path once a sound dies away
    private static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
