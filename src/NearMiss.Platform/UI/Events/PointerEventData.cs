using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.UI.Events;

/// <summary>
/// One pointer's state as seen by the UI: the mouse is pointer -1, touches carry their own ids. Positions in window
/// pixels, origin top-left. The same object is handed to every handler of that pointer.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press (and will get the click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The graphic's object first hit by the press.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; set; }
    /// <summary>Set false in OnInitializePotentialDrag to start dragging at the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;
    public bool pressed { get; internal set; }
}
