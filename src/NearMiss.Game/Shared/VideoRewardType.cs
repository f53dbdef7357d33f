namespace NearMiss.Game.Shared;

/// <summary>What the rewarded video that is showing pays for.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "the member names are the analytics event values")]
public enum VideoRewardType
{
    WHEEL = 0,
    REVIVE = 1,
    X2CASH = 2,
    UNLOCK_KAR_2 = 3,
    UNLOCK_KAR_7 = 4,
    UNLOCK_KAR_12 = 5,
}
