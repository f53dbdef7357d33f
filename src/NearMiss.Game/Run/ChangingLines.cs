namespace NearMiss.Game.Run;

/// <summary>A traffic car's lane-change request.</summary>
public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }
