namespace NearMiss.Game.Progression;

/// <summary>Reached by the near misses of the last run.</summary>
public sealed class AchievementNearMiss : Achievement
{
    public AchievementNearMiss(int id, AchieRarity rarity, AchieType type, string title, string description, int amount, int cashReward)
        : base(id, rarity, type, title, description, amount) => m_CashRewardd = cashReward;
}
