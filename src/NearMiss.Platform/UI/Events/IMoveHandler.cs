namespace NearMiss.Platform.UI.Events;

/// <summary>A navigation key while selected; call Use() to keep the focus here.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
