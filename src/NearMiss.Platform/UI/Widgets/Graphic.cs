using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// Something a canvas draws in its rectangle: <see cref="Image"/>, <see cref="Text"/>, or a custom widget overriding
/// <see cref="OnDraw"/>. Graphics are also what pointers hit (<see cref="raycastTarget"/>).
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and blocks what is below).</summary>
    public bool raycastTarget = true;

    /// <summary>Colour multiplier set by a selectable's transition.</summary>
    internal Color _tint = Color.white;

    /// <summary>Draws the graphic; called once per frame while it is active, in hierarchy order.</summary>
    protected internal abstract void OnDraw(UIDrawContext ctx);

    /// <summary>Sets the alpha of <see cref="color"/>.</summary>
    public void SetAlpha(float a) => color.a = a;
}
