namespace NearMiss.Game.Content.Cars;

/// <summary>How the spokes of a rim are drawn.</summary>
public enum SpokeStyle { Straight, Twin, Turbine, Steel, Split }
