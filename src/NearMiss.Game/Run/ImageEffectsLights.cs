namespace NearMiss.Game.Run;

/// <summary>The high-quality lights switch ("HQLights"), the same as the bloom switch.</summary>
public sealed class ImageEffectsLights : ImageEffectsBloom
{
    public ImageEffectsLights() { caption = "HQ LIGHTS"; }

    protected override string Key => ImageEffects.HQLightsKey;
}
