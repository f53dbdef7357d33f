namespace NearMiss.Game.Shared;

/// <summary>How a run is played; 0 means the menu has not chosen yet.</summary>
public enum PlayMode
{
    CAMPAIGN = 1,
    ENDLESS = 2,
    PVP = 3,
    TRY = 4,
}
