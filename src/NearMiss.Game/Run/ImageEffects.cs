using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// The run camera's image effects. It seeds the stored switches "LensFlare", "Bloom" and "HQLights" from the
/// gameplay settings when absent; <see cref="Check"/> keeps bloom, the lens-flare layer and per-pixel lights off
/// whatever the switches say (the switches are stored choices only). The flare layer leaves the culling mask of its
/// camera and of the cameras under it (the rear-view mirror's).
/// </summary>
public sealed class ImageEffects : Component
{
    public const string BloomKey = "Bloom", HQLightsKey = "HQLights", LensFlareKey = "LensFlare";

    /// <summary>Whether the camera's bloom pass runs (this renderer has none; it stays off).</summary>
    public bool bloom;
    /// <summary>Whether the scene's lens-flare layer draws.</summary>
    public bool flareLayer;

    protected override void Awake()
    {
        var settings = TrafkoProperties.Instance;
        Seed(LensFlareKey, settings._defaultFlares);
        Seed(BloomKey, settings._defaultBloom);
        Seed(HQLightsKey, settings._defaultHQLights);
        Check();
    }

    // the mirror's camera is made after this component
    protected override void Start() => Check();

    private static void Seed(string key, bool on)
    {
        if (!Preferences.HasKey(key)) Preferences.SetInt(key, on ? 1 : 0);
    }

    public void Check()
    {
        bloom = false;
        flareLayer = false;
        foreach (var cam in GetComponentsInChildren<Camera>(true)) cam.cullingMask &= ~(1 << GameLayers.LensFlare);
        QualitySettings.pixelLightCount = 0;
    }
}
