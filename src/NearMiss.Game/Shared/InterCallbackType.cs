namespace NearMiss.Game.Shared;

/// <summary>What happens when the interstitial advert that is showing closes.</summary>
public enum InterCallbackType
{
    GoMainMenu = 0,
    GoRestart = 1,
}
