namespace NearMiss.Platform;

/// <summary>Enter, Space or gamepad A while selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
