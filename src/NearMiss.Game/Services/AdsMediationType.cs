namespace NearMiss.Game.Services;

/// <summary>Which mediation layer serves an advert format; the game only ever uses the first.</summary>
public enum AdsMediationType
{
    IronSource = 0,
    AdNetwork = 1,
}
