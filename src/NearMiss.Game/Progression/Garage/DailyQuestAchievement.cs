/*
 * Builds the achievement list once its panel starts: Start calls LoadAchie, which takes the list
 * from DataManager and hands over to LoadAchieProfile. That method clones the row template per
 * entry, works out from the player's profile whether the goal is met and how far it has come, and
 * passes both to the row's Setup. Menu focus is handed over last, since it needs the rows to
 * exist.
 */
using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Progression.Garage;

/// <summary>The achievement panel: one <see cref="UIAchievement"/> row per achievement, filled from the profile when the panel first shows.</summary>
public sealed class DailyQuestAchievement : Component
{
    public Transform? m_ParentAchievement;
    /// <summary>The row template (an object carrying a <see cref="UIAchievement"/>).</summary>
    public Template? m_ItemAchie;
    public List<Achievement> m_ListAchievement = new();
    public Transform? m_ParentDailyQuest;
    public Template? m_ItemDailyQuest;

    /// <summary>The rows made, in table order.</summary>
    public readonly List<UIAchievement> rows = new();

    protected override void Start() => LoadAchie();

    public void LoadAchie()
    {
        m_ListAchievement = DataManager.Instance.m_ListAchievement;
        LoadAchieProfile();
    }

    /// <summary>
    /// Appends to rows without clearing it, so a second call adds a second set. With no parent or
    /// template it returns early and leaves the menu focus alone.
    /// </summary>
    public void LoadAchieProfile()
    {
        if (m_ParentAchievement == null || m_ItemAchie == null) return;
        var profile = ProfileManager.MyProfile;
        foreach (var a in m_ListAchievement)
        {
            var go = Instantiate(m_ItemAchie, m_ParentAchievement);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
            var row = go.GetComponent<UIAchievement>();
            // A clone without the component stays under the parent but is not in rows, so an index
            // in rows can lag behind the table's.
            if (row == null) continue;
            bool able;
            int target;
            switch (a.m_Type)
            {
                case AchieType.Speed:
                    // Speed is a yes-or-no goal, so the progress passed on is a fixed 1.
                    able = profile.GetTopSpeed() >= (a is AchievementSpeed s ? s.m_RequiredSpeed : a.m_MaxTarget);
                    target = 1;
                    break;
                case AchieType.NearMissSpeed:
                    float condition = a is AchievementNearMissSpeed n ? n.m_SpeedCondition : 0f;
                    // Only exact conditions of 120, 160 and 200 have a counter; 150, for example,
                    // gives 0.
                    float value = condition == 120f ? profile.GetTotalNearMissSingleRun120()
                        : condition == 160f ? profile.GetTotalNearMissSingleRun160()
                        : condition == 200f ? profile.GetTotalNearMissSingleRun200() : 0f;
                    able = value >= a.m_MaxTarget;
                    target = (int)value;
                    break;
                case AchieType.Point:
                    float points = profile.GetTotalPointSingleRun();
                    // Compared before the cast drops the fraction: 999.6 points against 1000 is
                    // not met and passes 999.
                    able = points >= a.m_MaxTarget;
                    target = (int)points;
                    break;
                default:
                    float misses = profile.GetTotalNearMissSingleRun();
                    able = misses >= a.m_MaxTarget;
                    target = (int)misses;
                    break;
            }
            row.Setup(a, able, target);
            go.name = "Achievement" + a.m_Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (row.Claim != null) row.Claim.gameObject.name = "Claim" + a.m_Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        // the rows came after the panel opened: a player on the keys lands on the first one
        MainMenuHandler.Instance?.FocusPanel(Platform.UI.UISystem.Current?.selectionFromNavigation ?? false);
    }
}
