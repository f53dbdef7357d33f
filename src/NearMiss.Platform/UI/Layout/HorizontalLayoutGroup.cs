/*
 * Arrange moves an x cursor right from the left padding and has Place overwrite each collected
 * child's anchors, size and position.
 */
namespace NearMiss.Platform.UI.Layout;

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange(in UIFrame f)
    {
        int n = Collect(transform, _items);
        // Window pixels divided by the scale give UI units, which padding and sizeDelta use.
        float height = f.sy > 0 ? f.rect.height / f.sy : 0;
        float x = padding.left;
        for (int i = 0; i < n; i++)
        {
            var r = _items[i];
            float w = r.sizeDelta.X;
            float h = childForceExpandHeight ? height - padding.top - padding.bottom : r.sizeDelta.Y;
            Place(r, x, padding.top, w, h);
            x += w + (i < n - 1 ? spacing : 0);
        }
        if (fitContent) FitWidth(x + padding.right);
    }
}
