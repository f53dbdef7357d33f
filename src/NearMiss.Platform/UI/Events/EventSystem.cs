namespace NearMiss.Platform.UI.Events;

/// <summary>Classic access to the UI input state: <c>EventSystem.current.currentSelectedGameObject</c> and friends.</summary>
public static class EventSystem
{
    /// <summary>The running engine's UI system (null when there is none).</summary>
    public static UISystem? current => UISystem.Current;
}
