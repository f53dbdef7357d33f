using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>The campaign's top-speed goal (km/h) widget.</summary>
public sealed class UIQuestTopSpeed : UIQuest
{
    public Text? m_TopSpeed;

    protected override Text? QuestText => m_TopSpeed;
}
