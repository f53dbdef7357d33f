using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Services.HouseAds;

/// <summary>What one house advert shows: a promotion of one of the game's cars or modes.</summary>
public sealed class HouseAdCreative
{
    /// <summary>The small line above the title ("IN THE GARAGE", "GAME MODE").</summary>
    public string kicker = "";
    public string title = "";
    public string subtitle = "";
    /// <summary>The offer line: a price, a way to unlock, a mode's promise.</summary>
    public string offer = "";
    public string callToAction = "";
    public Color accent = Color.white;
    public Texture2D? picture;
    /// <summary>Up to three figures shown as bars (names and values 0–1); empty for modes.</summary>
    public string[] statNames = [];
    public float[] statValues = [];
}
