namespace NearMiss.Game.Progression;

/// <summary>Reached by the last run's near misses made at or above <see cref="m_SpeedCondition"/> km/h.</summary>
public sealed class AchievementNearMissSpeed : Achievement
{
    public float m_SpeedCondition;

    public AchievementNearMissSpeed(int id, AchieRarity rarity, AchieType type, string title, string description, int amount, int speed, int cashReward)
        : base(id, rarity, type, title, description, amount)
    {
        m_SpeedCondition = speed;
        m_CashRewardd = cashReward;
    }
}
