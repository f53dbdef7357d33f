using System.Numerics;

namespace NearMiss.Platform.UI.Layout;

/// <summary>Places its children in rows of equal cells, left to right then top to bottom, as many per row as fit (or <see cref="constraintCount"/>).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing = new(10, 10);
    /// <summary>Columns per row (0: as many as fit the width).</summary>
    public int constraintCount;

    internal override void Arrange(in UIFrame f)
    {
        int n = Collect(transform, _items);
        float width = f.sx > 0 ? f.rect.width / f.sx : 0;
        int cols = constraintCount > 0 ? constraintCount
            : Math.Max(1, (int)((width - padding.left - padding.right + cellSpacing.X) / MathF.Max(1f, cellSize.X + cellSpacing.X)));
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, row = i / cols;
            Place(_items[i], padding.left + c * (cellSize.X + cellSpacing.X), padding.top + row * (cellSize.Y + cellSpacing.Y), cellSize.X, cellSize.Y);
        }
        int rows = (n + cols - 1) / cols;
        if (fitContent) FitHeight(padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y);
    }
}
