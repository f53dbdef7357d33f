namespace NearMiss.Game.Run;

/// <summary>Which side of the car a near miss happened on.</summary>
public enum Side
{
    Left = 0,
    Right = 1,
    Center = 2,
}
