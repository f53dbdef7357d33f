namespace NearMiss.Platform.UI.Widgets;

/// <summary>Wrap lines at the rectangle's width, or let them run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }
