using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>Flashes a siren lamp: its light and lens glow alternate with the other lamp's (half a period apart).</summary>
public sealed class SirenFlasher : Component
{
    public float period = 0.5f;
    public float phase;
    private Light? _light;
    private MeshRenderer? _lens;
    private Color _glow;

    protected override void Awake()
    {
        _light = GetComponent<Light>();
        _lens = GetComponent<MeshRenderer>();
        if (_lens != null) { _glow = _lens.material.emission; }
    }

    protected override void Update()
    {
        float t = Mathf.Repeat(Time.time / period + phase, 1f);
        bool on = t < 0.5f && (t < 0.2f || t > 0.3f);
        if (_light != null) _light.intensity = on ? 2f : 0f;
        if (_lens != null) _lens.material.emission = on ? _glow : Color.black;
    }
}
