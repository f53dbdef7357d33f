/*
 * Averages unscaled frame times over windows of at least 0.25 s and draws the result after each
 * frame, from construction, which subscribes to the host's AfterFrame, until Dispose.
 */
using System.Globalization;
using NearMiss.Platform.Host;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss;

/// <summary>The <c>--fps</c> frame-time readout (top-left). Text is formatted only when the shown value changes.</summary>
internal sealed class FpsOverlay : IDisposable
{
    private readonly GameHost _host;
    private readonly Action _draw;
    private double _sum;
    private int _count;
    private float _elapsed;
    /// <summary>
    /// No average gives -1, so the first window formats its text even if it rounds to 0.
    /// </summary>
    private int _shownTenths = -1;
    private string _text = "";

    public FpsOverlay(GameHost host)
    {
        _host = host;
        _draw = Draw;
        host.AfterFrame += _draw;
    }

    private void Draw()
    {
        float dt = Time.unscaledDeltaTime;
        _sum += dt; _count++; _elapsed += dt;
        if (_elapsed >= 0.25f && _count > 0)
        {
            // Tenths of a millisecond: a mean of 0.01667 s gives 167, shown as 16.7 ms and 60 fps.
            int tenths = (int)Math.Round(_sum / _count * 10000.0);
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                double ms = tenths / 10.0;
                _text = string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms  {(ms > 0 ? 1000.0 / ms : 0):0} fps");
            }
            _sum = 0; _count = 0; _elapsed = 0;
        }
        var o = _host.Overlay;
        o.DrawRect(4, 4, 170, 26, new Color(0, 0, 0, 0.55f));
        o.DrawText(_text, 10, 8, 18, Color.white);
    }

    public void Dispose() => _host.AfterFrame -= _draw;
}
