/*
 * Arrange advances y as a positive distance down from the group's top edge, which Place negates
 * because anchored positions run y up.
 */
namespace NearMiss.Platform.UI.Layout;

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange(in UIFrame f)
    {
        int n = Collect(transform, _items);
        float width = f.sx > 0 ? f.rect.width / f.sx : 0;
        float y = padding.top;
        for (int i = 0; i < n; i++)
        {
            var r = _items[i];
            float w = childForceExpandWidth ? width - padding.left - padding.right : r.sizeDelta.X;
            float h = r.sizeDelta.Y;
            Place(r, padding.left, y, w, h);
            y += h + (i < n - 1 ? spacing : 0);
        }
        // With no active children y is still padding.top, so the group's height becomes its two
        // paddings.
        if (fitContent) FitHeight(y + padding.bottom);
    }
}
