using System.Numerics;
using NearMiss.Game.Content.Scenes;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// Shows a traffic lamp: the light itself illuminates nothing, so a small glowing box follows its intensity
/// (off, dim as a tail light, or bright). Switches only when the state changes.
/// </summary>
public sealed class TrafficLampGlow : Component
{
    public Light? lamp;
    public Vector3 size = new(0.5f, 0.16f, 0.06f);

    private MeshRenderer? _glow;
    private Material? _bright, _dim;
    private int _shown = -1;

    private static readonly Dictionary<Color, (Material bright, Material dim)> s_materials = new();

    protected override void Awake()
    {
        if (lamp == null) return;
        var box = ShellArt.Box(transform, "Glow", Vector3.Zero, size, lamp.color);
        _glow = box.GetComponent<MeshRenderer>();
        (_bright, _dim) = MaterialsFor(lamp.color);
        if (_glow != null) { _glow.sharedMaterial = _bright; _glow.enabled = false; }
        _shown = 0;
    }

    private static (Material, Material) MaterialsFor(Color c)
    {
        if (s_materials.TryGetValue(c, out var m)) return m;
        var bright = new Material("TrafficLamp", c) { emission = c, unlit = true };
        var dimColor = new Color(c.r * 0.45f, c.g * 0.45f, c.b * 0.45f, 1f);
        var dim = new Material("TrafficLampDim", dimColor) { emission = dimColor, unlit = true };
        s_materials[c] = (bright, dim);
        return (bright, dim);
    }

    protected override void LateUpdate()
    {
        if (lamp == null || _glow == null) return;
        float i = lamp.intensity;
        int state = i < 0.08f ? 0 : i < 0.6f ? 1 : 2;
        if (state == _shown) return;
        _shown = state;
        _glow.enabled = state != 0;
        if (state != 0) _glow.sharedMaterial = state == 2 ? _bright! : _dim!;
    }
}
