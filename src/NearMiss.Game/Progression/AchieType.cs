namespace NearMiss.Game.Progression;

/// <summary>The profile statistic an achievement is judged on.</summary>
public enum AchieType
{
    SPEED = 0,
    NEAR_MISS = 1,
    NEAR_MISS_SPEED = 2,
    POINT = 3,
}
