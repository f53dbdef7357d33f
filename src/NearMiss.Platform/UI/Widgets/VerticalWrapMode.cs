namespace NearMiss.Platform.UI.Widgets;

/// <summary>Drop the lines that do not fit the rectangle's height, or draw them beyond it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
