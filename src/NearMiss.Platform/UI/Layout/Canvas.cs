using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.UI.Layout;

/// <summary>
/// Root of a UI tree drawn over the 3D view. A root canvas covers the window; its UI units follow a reference
/// resolution (1920×1080 by default) scaled to the window, blending width and height by <see cref="matchWidthOrHeight"/>,
/// times the global <see cref="uiScale"/>. Canvases draw by <see cref="sortingOrder"/> (higher on top); a nested canvas
/// with <see cref="overrideSorting"/> draws its subtree at its own order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales with the window width, 1 with its height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>On a nested canvas: draw (and take pointer hits) at this canvas's own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;
    /// <summary>
    /// False keeps keyboard and gamepad focus away from this canvas's selectables (an in-play HUD, so the arrow keys
    /// steer instead of moving focus to its pause button). Pointers still work.
    /// </summary>
    public bool navigable = true;

    /// <summary>The global UI scale setting (1 = as designed); 0.5–3.</summary>
    public static float uiScale
    {
        get => UISystem.Current?.uiScale ?? 1f;
        set { var s = UISystem.Current; if (s != null) s.uiScale = value; }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>Window pixels per UI unit of this canvas's tree.</summary>
    public float scaleFactor => ScaleFor(rootCanvas, UISystem.ScreenWidth, UISystem.ScreenHeight, uiScale);

    internal static float ScaleFor(Canvas? c, float screenW, float screenH, float uiScale)
    {
        Vector2 refRes = c?.referenceResolution ?? new Vector2(1920f, 1080f);
        float match = Mathf.Clamp01(c?.matchWidthOrHeight ?? 0.5f);
        if (refRes.X <= 0 || refRes.Y <= 0 || screenW <= 0 || screenH <= 0) return uiScale;
        float lw = MathF.Log2(screenW / refRes.X), lh = MathF.Log2(screenH / refRes.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match) * uiScale;
    }

    /// <summary>Converts a window-pixel point to this canvas's root UI units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        float k = scaleFactor;
        return k <= 0 ? Vector2.Zero : new Vector2(screen.X / k, (UISystem.ScreenHeight - screen.Y) / k);
    }

    protected internal override void Awake() { _ = rectTransform; }
    protected internal override void OnEnable() => UISystem.Current?.RegisterCanvas(this);
    protected internal override void OnDisable() => UISystem.Current?.UnregisterCanvas(this);
}
