using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>The campaign's opposite-direction goal (seconds of one stretch) widget.</summary>
public sealed class UIQuestOpposite : UIQuest
{
    public Text? m_TextOpposite;

    protected override Text? QuestText => m_TextOpposite;
}
