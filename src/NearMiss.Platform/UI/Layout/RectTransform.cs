using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.UI.Layout;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. Anchors and pivot are fractions of the parent
/// (0,0 = bottom-left, 1,1 = top-right); <see cref="anchoredPosition"/> (the pivot relative to the anchor point) and
/// <see cref="sizeDelta"/> (size beyond the anchors' span) are in UI units, y up, as on a 1920×1080 reference screen.
/// <see cref="Transform.localScale"/> x/y scale the rectangle about its pivot, and <see cref="Transform.localPosition"/>
/// x/y (UI units) add to <see cref="anchoredPosition"/>, so transform tweens move and pulse widgets. A root
/// <see cref="Canvas"/> covers the window.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private static readonly Vector2 Half = new(0.5f, 0.5f);
    public Vector2 anchorMin = Half;
    public Vector2 anchorMax = Half;
    public Vector2 pivot = Half;
    /// <summary>Pivot position relative to the anchor reference point, UI units (y up).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size minus the span of the anchors, UI units.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The parent's RectTransform (null under a plain object or at the top).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var r = p.gameObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor, UI units.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, UI units.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The rectangle in local UI units relative to the pivot (y up), before scale.</summary>
    public Rect rect
    {
        get
        {
            Vector2 ps = ParentSizeUnits();
            float w = (anchorMax.X - anchorMin.X) * ps.X + sizeDelta.X;
            float h = (anchorMax.Y - anchorMin.Y) * ps.Y + sizeDelta.Y;
            return new Rect(-pivot.X * w, -pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle in window pixels (origin top-left), as drawn this frame.</summary>
    public Rect screenRect => ComputeFrame().rect;

    /// <summary>How many window pixels one of this object's UI units spans (canvas scale times local scales).</summary>
    public float screenScale => ComputeFrame().sy;

    /// <summary>The pivot in window pixels (origin top-left, like <see cref="NearMiss.Platform.Input.Input.mousePosition"/>). Setting it moves <see cref="anchoredPosition"/>.</summary>
    public Vector2 position
    {
        get
        {
            var f = ComputeFrame();
            return new Vector2(f.rect.x + pivot.X * f.rect.width, f.rect.y + (1f - pivot.Y) * f.rect.height);
        }
        set
        {
            var pf = ParentFrame();
            Reference(pf, out float rx, out float ry);
            var lp = transform.localPosition;
            if (pf.sx != 0f) anchoredPosition.X = (value.X - rx) / pf.sx - lp.X;
            if (pf.sy != 0f) anchoredPosition.Y = (ry - value.Y) / pf.sy - lp.Y;
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => screenRect.Contains(screenPoint);

    /// <summary>A window-pixel point in this rectangle's local units relative to the pivot (y up).</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        var f = ComputeFrame();
        float px = f.rect.x + pivot.X * f.rect.width, py = f.rect.y + (1f - pivot.Y) * f.rect.height;
        return new Vector2(f.sx != 0 ? (screenPoint.X - px) / f.sx : 0, f.sy != 0 ? (py - screenPoint.Y) / f.sy : 0);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 ps = ParentSizeUnits();
        int i = (int)axis;
        if (i == 0) sizeDelta.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public void Set(in UIRect r)
    {
        anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
        anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta;
    }

    // ---- layout ----

    private Vector2 ParentSizeUnits()
    {
        var pf = ParentFrame();
        return new Vector2(pf.sx != 0 ? pf.rect.width / pf.sx : 0, pf.sy != 0 ? pf.rect.height / pf.sy : 0);
    }

    internal UIFrame ParentFrame()
    {
        if (IsRootCanvasRect()) return UISystem.ScreenFrame(GetComponent<Canvas>());
        var p = parentRect;
        return p != null ? p.ComputeFrame() : UISystem.ScreenFrame(null);
    }

    internal UIFrame ComputeFrame()
    {
        var pf = ParentFrame();
        if (IsRootCanvasRect()) return pf;
        return Layout(pf);
    }

    private bool IsRootCanvasRect()
    {
        var c = GetComponent<Canvas>();
        return c != null && c.isRootCanvas;
    }

    private void Reference(in UIFrame pf, out float rx, out float ry)
    {
        rx = pf.rect.x + (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) * pf.rect.width;
        ry = pf.rect.y + (1f - (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y)) * pf.rect.height;
    }

    /// <summary>This rectangle inside the parent's laid-out frame.</summary>
    internal UIFrame Layout(in UIFrame pf)
    {
        var t = transform;
        var s = t.localScale;
        var lp = t.localPosition;
        float w = ((anchorMax.X - anchorMin.X) * pf.rect.width + sizeDelta.X * pf.sx) * s.X;
        float h = ((anchorMax.Y - anchorMin.Y) * pf.rect.height + sizeDelta.Y * pf.sy) * s.Y;
        Reference(pf, out float rx, out float ry);
        float px = rx + (anchoredPosition.X + lp.X) * pf.sx;
        float py = ry - (anchoredPosition.Y + lp.Y) * pf.sy;
        return new UIFrame(new Rect(px - pivot.X * w, py - (1f - pivot.Y) * h, w, h), pf.sx * s.X, pf.sy * s.Y);
    }
}
