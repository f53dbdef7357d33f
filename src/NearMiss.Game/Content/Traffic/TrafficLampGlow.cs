using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// Shows a traffic lamp: the light itself illuminates nothing, so the lamp's lens glows with its intensity (off, dim
/// as a tail light, or bright). The lens has its own material (shared only by lamps that always shine together);
/// it is switched only when the state changes.
/// </summary>
[PictureOnly]
public sealed class TrafficLampGlow : Component
{
    public Light? lamp;
    /// <summary>Other lamps behind the same lens (a pair that shines together); the lens follows the brightest.</summary>
    public Light[] alsoLamps = Array.Empty<Light>();
    public MeshRenderer? lens;
    /// <summary>The lens' emission at full intensity.</summary>
    public Color glowColor = Color.white;
    /// <summary>What the lamp signals (indicators and brake lights follow the colour-blind palette).</summary>
    public bool indicator, brake;

    private int _shown = -1;
    private bool _shownColorBlind;

    protected override void LateUpdate()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        if (lamp == null || lens == null) return;
        float i = lamp.intensity;
        for (int j = 0; j < alsoLamps.Length; j++) if (alsoLamps[j] != null && alsoLamps[j].intensity > i) i = alsoLamps[j].intensity;
        int state = i < 0.08f ? 0 : i < 0.6f ? 1 : 2;
        bool colorBlind = (indicator || brake) && ColorPalette.ColorBlind;
        if (state == _shown && colorBlind == _shownColorBlind) return;
        _shown = state;
        _shownColorBlind = colorBlind;
        float k = state == 0 ? 0f : state == 1 ? 0.6f : 1f;
        var glow = ColorPalette.Signal(indicator, brake, glowColor);
        lens.sharedMaterial.emission = new Color(glow.r * k, glow.g * k, glow.b * k, 1f);
    }
}
