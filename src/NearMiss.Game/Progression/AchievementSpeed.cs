/*
 * Describes a speed achievement: the threshold lies in m_RequiredSpeed, not in the inherited
 * m_MaxTarget, and m_CurrentSpeed stays 0 until SetCurrentSpeed or a direct write to the field
 * changes it.
 */
namespace NearMiss.Game.Progression;

/// <summary>Reached once the all-time top speed is at least <see cref="m_RequiredSpeed"/>.</summary>
public sealed class AchievementSpeed : Achievement
{
    public int m_RequiredSpeed;
    public int m_CurrentSpeed;

    public AchievementSpeed(int id, AchieRarity rarity, AchieType type, string title, string description, int amount, int required, int cashReward)
        : base(id, rarity, type, title, description, amount)
    {
        m_RequiredSpeed = required;
        m_CashRewardd = cashReward;
    }

    public void SetCurrentSpeed(int speed) => m_CurrentSpeed = speed;
}
