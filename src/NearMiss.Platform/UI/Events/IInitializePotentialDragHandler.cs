namespace NearMiss.Platform.UI.Events;

/// <summary>A press landed on this drag handler; clear useDragThreshold to drag at once.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
