namespace NearMiss.Platform.UI.Events;

/// <summary>Escape or gamepad B while selected.</summary>
public interface ICancelHandler
{
    void OnCancel(BaseEventData eventData);
}
