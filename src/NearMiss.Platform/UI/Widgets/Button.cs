using NearMiss.Platform.UI.Events;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>A clickable widget: a press and release over it, or Enter/gamepad A while it has focus from keys or a pad, runs <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click actions, run in the order added.</summary>
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();
    public void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
