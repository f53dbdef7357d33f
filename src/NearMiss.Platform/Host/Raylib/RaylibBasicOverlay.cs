using System.Numerics;
using NearMiss.Platform.Rendering;
using Raylib_cs;
using Color = NearMiss.Platform.Numerics.Color;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>Plain 2D drawing with the library's built-in font, for when no richer overlay backend is present.</summary>
internal sealed class RaylibBasicOverlay : IOverlayBackend
{
    public void DrawRect(float x, float y, float w, float h, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibColor.From(color));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, size / 10f, RaylibColor.From(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
}
