namespace NearMiss.Game.Progression;

/// <summary>One row of the achievement table: a threshold on a profile statistic and the cash paid on claim.</summary>
public class Achievement
{
    public int m_Id;
    public AchieRarity m_Rarity;
    public AchieType m_Type;
    public string m_Title = "";
    public string m_Description = "";
    /// <summary>The threshold (1 for speed rows, whose threshold is the required speed).</summary>
    public int m_MaxTarget;
    public int m_CashRewardd;

    public Achievement() { }

    public Achievement(int id, AchieRarity rarity, AchieType type, string title, string description, int amount)
    {
        m_Id = id;
        m_Rarity = rarity;
        m_Type = type;
        m_Title = title;
        m_Description = description;
        m_MaxTarget = amount;
    }

    public virtual void IncreaseByOne() { }
}
