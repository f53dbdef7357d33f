namespace NearMiss.Platform.UI.Events;

/// <summary>Pressed and released over this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
