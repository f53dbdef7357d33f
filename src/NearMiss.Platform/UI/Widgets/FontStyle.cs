namespace NearMiss.Platform.UI.Widgets;

/// <summary>Text weight. Italic is drawn upright (the pinned font has one face).</summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
