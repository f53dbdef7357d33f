using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Immediate-mode 2D drawing in window pixels (origin top-left), used by <see cref="Component.OnGUI"/> and debug overlays.
/// On the headless host the calls are counted and discarded.
/// </summary>
public sealed class Overlay
{
    public IOverlayBackend? Backend { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int CallCount { get; private set; }

    public void Reset() => CallCount = 0;

    public void DrawRect(float x, float y, float w, float h, Color color) { CallCount++; Backend?.DrawRect(x, y, w, h, color); }
    /// <summary>A filled rectangle with rounded corners (radius in pixels).</summary>
    public void DrawRoundedRect(float x, float y, float w, float h, float radius, Color color) { CallCount++; Backend?.DrawRoundedRect(x, y, w, h, radius, color); }
    /// <summary>Draws text with its top-left at (x, y); size is the font size in pixels.</summary>
    public void DrawText(string text, float x, float y, float size, Color color) { CallCount++; Backend?.DrawText(text, x, y, size, color); }
    public Vector2 MeasureText(string text, float size) => Backend?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.55f, size);
}
