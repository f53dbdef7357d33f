using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>The campaign's distance goal (metres) widget.</summary>
public sealed class UIQuestDistance : UIQuest
{
    public Text? m_DisPercent;

    protected override Text? QuestText => m_DisPercent;
}
