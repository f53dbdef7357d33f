namespace NearMiss.Game.Run;

/// <summary>Which signal lamps of a traffic car blink; <see cref="All"/> is the hazard lights.</summary>
public enum SignalsOn { Off = 0, Right = 1, Left = 2, All = 3 }
