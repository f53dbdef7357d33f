using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// A light's flare: every frame the flare's glow takes the light's colour at its intensity / 15 (in the flare's own
/// copy of its material, so the flares of one road piece's copies keep to their own lamps).
/// </summary>
[PictureOnly]
public sealed class LensFlare : Component
{
    public Light? parentLight;
    /// <summary>The glowing flare (its material's emission is set).</summary>
    public MeshRenderer? flare;
    public float brightness;

    protected override void Update()
    {
        // only the picture
        if (parentLight == null || Application.isFastForwarding) return;
        brightness = parentLight.intensity / 15f;
        var material = flare?.material;
        if (material == null) return;
        var c = parentLight.color;
        material.emission = new Color(c.r * brightness, c.g * brightness, c.b * brightness, 1f);
    }
}
