/*
 * Grades achievements in four rising steps, from Common to ExtremelyRare.
 */
namespace NearMiss.Game.Progression;

public enum AchieRarity
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    ExtremelyRare = 3,
}
