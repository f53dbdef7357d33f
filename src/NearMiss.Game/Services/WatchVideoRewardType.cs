namespace NearMiss.Game.Services;

/// <summary>What a rewarded video is for (passed with the request and reported to analytics).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "the member names are the analytics event values")]
public enum WatchVideoRewardType
{
    NONE = 0,
    WHEEL = 1,
    FREE_CAR_1 = 2,
    FREE_CAR_2 = 3,
    FREE_CAR_3 = 4,
    REVIVE = 6,
    x5COIN = 7,
}
