namespace NearMiss.Game.Progression;

/// <summary>How a campaign level shows in the level list.</summary>
public enum LevelState
{
    Lock = 0,
    Unlocked = 1,
    Selected = 2,
}
