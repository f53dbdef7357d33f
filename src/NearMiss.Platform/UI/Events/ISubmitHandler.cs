namespace NearMiss.Platform.UI.Events;

/// <summary>Enter or gamepad A while selected by keys or a pad.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
