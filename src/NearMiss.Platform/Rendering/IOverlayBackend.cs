using System.Numerics;

namespace NearMiss.Platform;

/// <summary>Draws 2D primitives for the overlay and the UI (window pixels, top-left origin).</summary>
public interface IOverlayBackend
{
    void DrawRect(float x, float y, float w, float h, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
}
