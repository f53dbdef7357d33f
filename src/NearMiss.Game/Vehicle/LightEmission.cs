using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>Makes a lamp's mesh glow with its light: emission = (red or white) × intensity, black while the light is off.</summary>
[PictureOnly]
public sealed class LightEmission : Component
{
    public Light? sharedLight;
    public MeshRenderer? lightRenderer;
    public int materialIndex;
    public bool noTexture;
    /// <summary>When set, the lens glows in this colour (our lamps are untextured and coloured per lamp).</summary>
    public bool useGlowColor;
    public Color glowColor = Color.white;

    private Color _last = new(-1f, -1f, -1f, -1f);

    protected override void Awake()
    {
        sharedLight ??= GetComponent<Light>();
        lightRenderer ??= GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        if (sharedLight == null || lightRenderer == null) return;
        var mats = lightRenderer.materials;
        if ((uint)materialIndex >= (uint)mats.Length) return;
        Color glow;
        if (!sharedLight.enabled) glow = Color.black;
        else
        {
            float i = sharedLight.intensity;
            glow = useGlowColor ? new Color(glowColor.r * i, glowColor.g * i, glowColor.b * i, 1f)
                : noTexture ? new Color(i, 0f, 0f, 1f) : new Color(i, i, i, 1f);
        }
        if (glow == _last) return;
        _last = glow;
        mats[materialIndex].emission = glow;
    }
}
