namespace NearMiss.Game.Progression;

public enum AchieRarity
{
    COMMON = 0,
    UNCOMMON = 1,
    RARE = 2,
    EXTREMELY_RARE = 3,
}
