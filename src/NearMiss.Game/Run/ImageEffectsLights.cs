using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Run;

/// <summary>The high-quality lights switch ("HQLights"), the same as the bloom switch.</summary>
public sealed class ImageEffectsLights : ImageEffectsBloom
{
    public static readonly Color Highlight = new(0.667f, 1f, 0f, 1f);

    public ImageEffectsLights() { caption = "HQ LIGHTS"; }

    protected override string Key => ImageEffects.HQLightsKey;
}
