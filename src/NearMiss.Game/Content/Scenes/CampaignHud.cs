/*
 * Builds the campaign's HUD branch under the given object and wires it to one CampaignModeManager.
 * Build creates the group that carries the manager, then the clock panel and a column of goals,
 * and stores each text and quest it makes in the manager's fields. Card makes one goal's panel and
 * the quest component attached to it. The texts set here are starting values.
 */
using NearMiss.Game.Progression;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Lays out the campaign's part of the run HUD: level caption, countdown and one card per goal.</summary>
public static class CampaignHud
{
    public static CampaignModeManager Build(GameObject hud)
    {
        var group = UIBuilder.Empty(hud.transform, "Campaign", UIRect.Fill).gameObject;
        var manager = group.AddComponent<CampaignModeManager>();

        var clock = UISkin.PanelBox(group.transform, "Clock", UIRect.At(UIAnchor.Top, 0f, -24f, 360f, 150f));
        manager.m_Level = UIBuilder.Label(clock, "Level", "Level 1", UIRect.At(UIAnchor.Top, 0f, -8f, 340f, 44f), UISkin.FontSmall,
            TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        manager.m_PlayDuration = UIBuilder.Label(clock, "PlayDuration", "01:30", UIRect.At(UIAnchor.Top, 0f, -50f, 340f, 90f), UISkin.FontHeading + 20,
            TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        // Four slots of 92 units, matching the pitch Card uses; a fifth goal would need this
        // height raised too.
        var goals = UIBuilder.Empty(group.transform, "Goals", UIRect.At(UIAnchor.TopLeft, 30f, -110f, 420f, 4f * 92f));
        manager.uqd = Card<UIQuestDistance>(goals, 0, "DISTANCE (M)", (q, t) => q.m_DisPercent = t);
        manager.uts = Card<UIQuestTopSpeed>(goals, 1, "TOP SPEED (KM/H)", (q, t) => q.m_TopSpeed = t);
        manager.unm = Card<UIQuestNearMiss>(goals, 2, "NEAR MISSES", (q, t) => q.m_TextNearMiss = t);
        manager.uqo = Card<UIQuestOpposite>(goals, 3, "OPPOSITE LANE (S)", (q, t) => q.m_TextOpposite = t);
        return manager;
    }

    /// <summary>
    /// The quest types keep their progress text in differently named fields, so the caller passes
    /// bind to store it in the right one.
    /// </summary>
    private static T Card<T>(Component goals, int i, string caption, Action<T, Text> bind) where T : UIQuest, new()
    {
        // Cards hang downwards from the top: card 2 sits at -184, and its 82 height leaves a gap
        // of 10.
        var card = UISkin.PanelBox(goals, typeof(T).Name, UIRect.At(UIAnchor.Top, 0f, -i * 92f, 420f, 82f));
        UIBuilder.Label(card, "Caption", caption, UIRect.Stretch(20f, 4f, 20f, 44f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        // The 130 inset keeps the progress clear of the badge, which takes 14 + 110 = 124 units on
        // the right.
        var text = UIBuilder.Label(card, "Progress", "0/0", UIRect.Stretch(20f, 34f, 130f, 4f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        var done = UISkin.Badge(card, "Done", "DONE", UIRect.At(UIAnchor.Right, -14f, 0f, 110f, 44f), UISkin.Cash);
        done.gameObject.SetActive(false);
        // The badge and text are set before the quest is attached, so it joins the object with its
        // references in place.
        var quest = new T { m_NotifyDone = done.gameObject };
        bind(quest, text);
        card.gameObject.AddComponent(quest);
        return quest;
    }
}
