using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.UI;

/// <summary>What a <see cref="Graphic"/> is drawn with: its rectangle in window pixels, its final colour and scale.</summary>
public sealed class UIDrawContext
{
    public IOverlayBackend? backend { get; internal set; }
    /// <summary>The graphic's rectangle in window pixels, origin top-left.</summary>
    public Rect rect { get; internal set; }
    /// <summary>Window pixels per UI unit (horizontal and vertical).</summary>
    public float scaleX { get; internal set; }
    public float scaleY { get; internal set; }
    /// <summary>Group alpha times the colour tint of the selectable that drives the graphic.</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The colour to draw a graphic of colour <paramref name="c"/> with.</summary>
    public Color Final(Color c) => c * tint;
}
