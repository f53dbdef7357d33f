/*
 * Builds the campaign objects under the run HUD and returns the manager that holds them. Build
 * attaches the CampaignModeManager first, then fills its label and quest fields as each widget is
 * made. The four goal cards come from one generic helper, Card, which makes the widgets, gives the
 * progress text to the quest through a callback and attaches the quest to its card. No value is
 * updated here; the quests and the manager only receive the references.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>Lays out the campaign's part of the run HUD: level caption, countdown and one card per goal.</summary>
public static class CampaignHud
{
    public static CampaignModeManager Build(GameObject hud)
    {
        var group = UIBuilder.Empty(hud.transform, "Campaign", UIRect.Fill).gameObject;
        // The manager is attached before its fields are set, so code that runs on attaching can't
        // count on them.
        var manager = group.AddComponent<CampaignModeManager>();

        var clock = UISkin.PanelBox(group.transform, "Clock", UIRect.At(UIAnchor.Top, 0f, -24f, 360f, 150f));
        manager.m_Level = UIBuilder.Label(clock, "Level", "Level 1", UIRect.At(UIAnchor.Top, 0f, -8f, 340f, 44f), UISkin.FontSmall,
            TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        manager.m_PlayDuration = UIBuilder.Label(clock, "PlayDuration", "01:30", UIRect.At(UIAnchor.Top, 0f, -50f, 340f, 90f), UISkin.FontHeading + 20,
            TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        // the goals in a strip under the clock, over the sky; a level's missing goals are hidden and the strip
        // stays centred on the ones left
        var goals = UIBuilder.Empty(group.transform, "Goals", UIRect.At(UIAnchor.Top, 0f, -186f, 4f * CardWidth + 3f * CardGap, CardHeight));
        // Four cards of 330 with three gaps of 20 give the strip its full width of 1380.
        goals.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = CardGap, fitContent = true });
        manager.uqd = Card<UIQuestDistance>(goals, "DISTANCE (M)", (q, t) => q.m_DisPercent = t);
        manager.uts = Card<UIQuestTopSpeed>(goals, "TOP SPEED (KM/H)", (q, t) => q.m_TopSpeed = t);
        manager.unm = Card<UIQuestNearMiss>(goals, "NEAR MISSES", (q, t) => q.m_TextNearMiss = t);
        manager.uqo = Card<UIQuestOpposite>(goals, "ONCOMING (S)", (q, t) => q.m_TextOpposite = t);
        return manager;
    }

    // pivot in the middle, so the mark pops in from its centre
    private static readonly UIRect DoneMark = new(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-62f, 30f), new Vector2(100f, 40f));

    private const float CardWidth = 330f, CardHeight = 86f, CardGap = 20f;

    /// <summary>
    /// Each quest type keeps its progress text in a field of its own name, so the caller passes
    /// bind to store it. The type's name also names the card object.
    /// </summary>
    private static T Card<T>(Component goals, string caption, Action<T, Text> bind) where T : UIQuest, new()
    {
        var card = UISkin.PanelBox(goals, typeof(T).Name, UIRect.Center(0f, 0f, CardWidth, CardHeight));
        UIBuilder.Label(card, "Caption", caption, UIRect.Stretch(20f, 6f, 20f, 48f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        // The right inset of 120 keeps the text clear of the DONE badge, which covers 12 to 112
        // units from the card's right edge.
        var text = UIBuilder.Label(card, "Progress", "0/0", UIRect.Stretch(20f, 36f, 120f, 4f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        var done = UISkin.Badge(card, "Done", "DONE", DoneMark, UISkin.Cash);
        done.gameObject.SetActive(false);
        // The quest gets its badge and text before it is attached, so both are in place from the
        // start.
        var quest = new T { m_NotifyDone = done.gameObject };
        bind(quest, text);
        card.gameObject.AddComponent(quest);
        return quest;
    }
}
