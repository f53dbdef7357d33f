using NearMiss.Platform.UI.Layout;
namespace NearMiss.Platform.UI;

/// <summary>A laid-out rectangle in window pixels (top-left origin) and how many pixels one UI unit spans on each axis.</summary>
internal struct UIFrame
{
    public Rect rect;
    public float sx, sy;

    public UIFrame(Rect rect, float sx, float sy) { this.rect = rect; this.sx = sx; this.sy = sy; }
}
