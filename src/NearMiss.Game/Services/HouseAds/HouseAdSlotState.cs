namespace NearMiss.Game.Services.HouseAds;

/// <summary>Where one advert unit stands: nothing, on its way, or ready to show.</summary>
public enum HouseAdSlotState
{
    Empty = 0,
    Loading = 1,
    Ready = 2,
}
