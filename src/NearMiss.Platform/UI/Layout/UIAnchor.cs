namespace NearMiss.Platform.UI.Layout;

/// <summary>Where a UI rectangle hangs in its parent (anchor and pivot at the same point).</summary>
public enum UIAnchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
