namespace NearMiss.Game.Run;

/// <summary>Lighting of a race scene.</summary>
public enum DayOrNight
{
    Day = 0,
    Night = 1,
    Rainy = 2,
    Snowy = 3,
}
