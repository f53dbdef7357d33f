using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Shared;

/// <summary>
/// The HUD's warning colours and the traffic's signal lamps in the standard palette or, with the player's
/// colour-blind option, in one that stays apart for red-green and blue-yellow colour blindness (orange and blue
/// instead of red and green; indicators blue-white instead of amber, brake lights brighter).
/// </summary>
public static class ColorPalette
{
    public static bool ColorBlind => PlayerOptions.ColorBlindPalette;

    public static Color Danger => ColorBlind ? new Color(0.9f, 0.45f, 0f, 1f) : new Color(0.95f, 0.28f, 0.22f, 1f);
    public static Color Good => ColorBlind ? new Color(0.35f, 0.7f, 1f, 1f) : new Color(0.45f, 0.9f, 0.35f, 1f);

    /// <summary>A traffic lamp's glow at full intensity by the palette in force (head and reverse lamps keep theirs).</summary>
    public static Color Signal(bool indicator, bool brake, Color authored)
    {
        if (!ColorBlind) return authored;
        if (indicator) return new Color(0.55f, 0.8f, 1f, 1f);
        if (brake) return new Color(1f, 0.2f, 0.45f, 1f);
        return authored;
    }
}
