namespace NearMiss.Game.Shared;

/// <summary>What happens when the interstitial advert that is showing closes.</summary>
public enum InterCallbackType
{
    GO_MAIN_MENU = 0,
    GO_RESTART = 1,
}
