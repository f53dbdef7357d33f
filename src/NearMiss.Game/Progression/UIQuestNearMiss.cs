/*
 * Supplies the UIQuest base with the text widget for its goal.
 */
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>The campaign's near-miss goal widget.</summary>
public sealed class UIQuestNearMiss : UIQuest
{
    public Text? m_TextNearMiss;

    /// <summary>
    /// Null while m_TextNearMiss is unassigned.
    /// </summary>
    protected override Text? QuestText => m_TextNearMiss;
}
