/*
 * Stands in for a real renderer in the UI tests by storing each draw request in lists. Calls keeps
 * the order across all kinds of request, while the other lists keep the arguments. Everything
 * accumulates over frames until Clear is called.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Platform.Tests.UI;

/// <summary>An overlay backend that remembers what it was asked to draw.</summary>
internal sealed class RecordingOverlay : IOverlayBackend
{
    public readonly List<string> Calls = new();
    public readonly List<(float start, float sweep)> Radials = new();
    public readonly List<(Rect rect, Color color)> Rects = new();
    public readonly List<string> Texts = new();
    /// <summary>
    /// Filled together with Texts, so equal indexes belong to the same draw.
    /// </summary>
    public readonly List<Color> TextColors = new();

    public void DrawRect(float x, float y, float w, float h, Color color) { Calls.Add("rect"); Rects.Add((new Rect(x, y, w, h), color)); }
    /// <summary>
    /// Recorded as a plain rectangle without its radius, so tests cannot tell the two apart.
    /// </summary>
    public void DrawRoundedRect(float x, float y, float w, float h, float radius, Color color) => DrawRect(x, y, w, h, color);
    public void DrawText(string text, float x, float y, float size, Color color) { Calls.Add("text:" + text); Texts.Add(text); TextColors.Add(color); }
    /// <summary>
    /// A fixed width per character keeps wrapping predictable: seven characters at size 20 measure
    /// 70.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawRadial(float x, float y, float w, float h, float startDegrees, float sweepDegrees, Color color, Texture2D? texture = null)
    { Calls.Add("radial"); Radials.Add((startDegrees, sweepDegrees)); }
    public void PushClip(float x, float y, float w, float h) => Calls.Add($"clip({x:0},{y:0},{w:0},{h:0})");
    public void PopClip() => Calls.Add("unclip");
    public void Clear() { Calls.Clear(); Radials.Clear(); Rects.Clear(); Texts.Clear(); TextColors.Clear(); }
}
