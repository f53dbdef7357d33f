namespace NearMiss.Platform.UI.Events;

/// <summary>A pointer went down over this object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
