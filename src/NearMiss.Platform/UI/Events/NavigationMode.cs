namespace NearMiss.Platform.UI.Events;

/// <summary>How focus leaves a selectable: to the nearest in the pressed direction, only along one axis, to explicit targets, or never.</summary>
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }
