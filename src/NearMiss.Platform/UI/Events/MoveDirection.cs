namespace NearMiss.Platform.UI.Events;

/// <summary>A navigation step from arrows, d-pad or stick.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }
