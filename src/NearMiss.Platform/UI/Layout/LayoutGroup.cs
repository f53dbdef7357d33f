using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.UI.Layout;

/// <summary>
/// Places its active children in a row, a column or a grid before they are laid out each frame (their anchors go to the
/// top-left; their sizes stay, or follow the group with <see cref="childForceExpandWidth"/>/<see cref="childForceExpandHeight"/>).
/// With <see cref="fitContent"/> the group's own size grows to hold them (a scroll list's content).
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding;
    public float spacing;
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>Resize this rectangle along the layout axis to fit the children.</summary>
    public bool fitContent;

    internal abstract void Arrange(in UIFrame frame);

    protected static void Place(RectTransform r, float x, float y, float w, float h)
    {
        r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(0, 1);
        var p = r.pivot;
        r.sizeDelta = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x + p.X * w, -(y + (1 - p.Y) * h));
    }

    /// <summary>Children that take part: active objects with a RectTransform.</summary>
    protected static int Collect(Transform t, List<RectTransform> into)
    {
        into.Clear();
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf) continue;
            var r = go.GetComponent<RectTransform>();
            if (r != null) into.Add(r);
        }
        return into.Count;
    }

    protected void FitHeight(float contentHeight)
    {
        var rt = rectTransform;
        if (rt.anchorMin.Y == rt.anchorMax.Y) rt.sizeDelta = new Vector2(rt.sizeDelta.X, contentHeight);
        else rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, contentHeight);
    }

    protected void FitWidth(float contentWidth)
    {
        var rt = rectTransform;
        if (rt.anchorMin.X == rt.anchorMax.X) rt.sizeDelta = new Vector2(contentWidth, rt.sizeDelta.Y);
        else rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, contentWidth);
    }

    private protected readonly List<RectTransform> _items = new();
}
