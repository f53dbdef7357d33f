namespace NearMiss.Game.Progression;

/// <summary>The profile statistic an achievement is judged on.</summary>
public enum AchieType
{
    Speed = 0,
    NearMiss = 1,
    NearMissSpeed = 2,
    Point = 3,
}
