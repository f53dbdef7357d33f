using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Draws 2D primitives for the overlay and the UI, in window pixels with the origin at the top-left. Main loop only.
/// Members with a body are optional for a backend: the defaults fall back to plain rectangles or draw nothing.
/// </summary>
public interface IOverlayBackend
{
    void DrawRect(float x, float y, float w, float h, Color color);
    /// <summary>Draws text with its top-left at (x, y); size is the font size in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Color color);
    /// <summary>Width and height in pixels of one line of text at this font size.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Draws characters from a buffer (number displays); backends should not allocate here.</summary>
    void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color) => DrawText(text.ToString(), x, y, size, color);
    Vector2 MeasureText(ReadOnlySpan<char> text, float size) => MeasureText(text.ToString(), size);

    /// <summary>A filled rectangle with rounded corners (radius in pixels).</summary>
    void DrawRoundedRect(float x, float y, float w, float h, float radius, Color color) => DrawRect(x, y, w, h, color);

    /// <summary>
    /// A textured quad tinted by <paramref name="tint"/>; (u0, v0)–(u1, v1) is the part of the texture shown,
    /// with v = 0 at the top row of the picture.
    /// </summary>
    void DrawTexture(Texture2D texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color tint)
        => DrawRect(x, y, w, h, tint);

    /// <summary>
    /// A pie-shaped part of the rectangle: the sector from <paramref name="startDegrees"/> (0 = up, clockwise positive)
    /// sweeping <paramref name="sweepDegrees"/> (negative sweeps anticlockwise), optionally textured over the full rectangle.
    /// </summary>
    void DrawRadial(float x, float y, float w, float h, float startDegrees, float sweepDegrees, Color color, Texture2D? texture = null) { }

    /// <summary>
    /// One line of text centred on (<paramref name="cx"/>, <paramref name="cy"/>), turned <paramref name="degrees"/>
    /// clockwise about that point. Backends that cannot turn text draw it upright there.
    /// </summary>
    void DrawTextRotated(string text, float cx, float cy, float size, float degrees, Color color)
    {
        var m = MeasureText(text, size);
        DrawText(text, cx - m.X * 0.5f, cy - m.Y * 0.5f, size, color);
    }

    /// <summary>An unfilled rectangle of the given line thickness in pixels.</summary>
    void DrawRectLines(float x, float y, float w, float h, float thickness, Color color)
    {
        DrawRect(x, y, w, thickness, color);
        DrawRect(x, y + h - thickness, w, thickness, color);
        DrawRect(x, y + thickness, thickness, h - 2 * thickness, color);
        DrawRect(x + w - thickness, y + thickness, thickness, h - 2 * thickness, color);
    }

    /// <summary>Restricts drawing to the rectangle (intersected with any clip already pushed) until the matching pop.</summary>
    void PushClip(float x, float y, float w, float h) { }
    void PopClip() { }
}
