using System.Numerics;

namespace NearMiss.Platform.UI.Layout;

/// <summary>
/// A RectTransform layout written as one value, for building screens in code. Positions and sizes in UI units
/// (1920×1080 reference), y up. Examples: <c>UIRect.At(UIAnchor.Top, 0, -40, 600, 80)</c> (a bar hanging 40 units
/// below the top edge), <c>UIRect.Fill</c>, <c>UIRect.Stretch(20, 20, 20, 20)</c> (insets left, top, right, bottom).
/// </summary>
public readonly struct UIRect
{
    public readonly Vector2 anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta;

    public UIRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
    }

    /// <summary>Fills the parent.</summary>
    public static UIRect Fill => Stretch(0, 0, 0, 0);

    /// <summary>Fills the parent less the given insets (UI units).</summary>
    public static UIRect Stretch(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A fixed-size rectangle whose anchor and pivot sit at <paramref name="anchor"/>, offset by (x, y).</summary>
    public static UIRect At(UIAnchor anchor, float x, float y, float width, float height)
    {
        Vector2 a = Point(anchor);
        return new UIRect(a, a, a, new Vector2(x, y), new Vector2(width, height));
    }

    /// <summary>A fixed-size rectangle centred on the parent's centre, offset by (x, y).</summary>
    public static UIRect Center(float x, float y, float width, float height) => At(UIAnchor.Center, x, y, width, height);

    /// <summary>A band across the parent's top edge of the given height, inset left and right.</summary>
    public static UIRect TopBand(float height, float y = 0f, float inset = 0f) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * inset, height));

    /// <summary>A band across the parent's bottom edge of the given height, inset left and right.</summary>
    public static UIRect BottomBand(float height, float y = 0f, float inset = 0f) =>
        new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(-2 * inset, height));

    /// <summary>Anchors at fractions of the parent (0,0 bottom-left … 1,1 top-right), with no offsets.</summary>
    public static UIRect Anchors(float minX, float minY, float maxX, float maxY) =>
        new(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    public static Vector2 Point(UIAnchor anchor) => anchor switch
    {
        UIAnchor.TopLeft => new(0, 1),
        UIAnchor.Top => new(0.5f, 1),
        UIAnchor.TopRight => new(1, 1),
        UIAnchor.Left => new(0, 0.5f),
        UIAnchor.Center => new(0.5f, 0.5f),
        UIAnchor.Right => new(1, 0.5f),
        UIAnchor.BottomLeft => new(0, 0),
        UIAnchor.Bottom => new(0.5f, 0),
        _ => new(1, 0),
    };
}
