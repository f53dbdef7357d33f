namespace NearMiss.Game.Services.HouseAds;

/// <summary>Why a load or a show failed: a code and a description for the log.</summary>
public sealed record HouseAdError(int code, string description)
{
    public const int NoFill = 509;
    public const int PlaybackFailed = 520;
    public const int Busy = 526;

    public override string ToString() => code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + description;
}
