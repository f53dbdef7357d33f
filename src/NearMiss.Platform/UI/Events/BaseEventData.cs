using NearMiss.Platform.Core;
namespace NearMiss.Platform.UI.Events;

/// <summary>Data passed to UI event handlers. One object per pointer (or per kind of key event) is reused.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    /// <summary>The selected object when the event was sent.</summary>
    public GameObject? selectedObject { get; internal set; }
}
