namespace NearMiss.Platform.UI.Events;

/// <summary>A navigation key press offered to the selected object before focus moves (a slider uses left/right itself).</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection moveDir { get; internal set; }
}
