using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// The pool of light a headlight throws on the road: shown exactly while its headlight is on, as strong as the beam
/// (full at night, half in the rain and by day).
/// </summary>
[PictureOnly]
public class HeadlightProjector : Component
{
    public GamePlayHandler? gpHandler;
    public MeshRenderer? projector;
    public Light? headlight;

    /// <summary>Intensity of a low beam, at which the pool shows its authored strength.</summary>
    private const float LowBeam = 0.6f;
    private Material? _material;
    private float _baseAlpha = 1f, _shown = -1f;

    protected override void Awake()
    {
        // at load, not at a pooled car's first appearance: the material copy is made here
        projector ??= GetComponentInChildren<MeshRenderer>(true);
        headlight ??= GetComponentInParent<Light>() ?? GetComponentInChildren<Light>(true);
        // its own material, so fading one car's pool leaves the others alone
        if (projector != null) { _material = projector.material; _baseAlpha = _material.color.a; }
    }

    protected override void Start() => gpHandler ??= GamePlayHandler.Instance;

    protected override void Update()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        if (projector == null) return;
        // the lamp eases towards off and only gets there after seconds: nearly dark counts as off
        bool on = headlight != null && headlight.isActiveAndEnabled && headlight.intensity > 0.01f;
        if (projector.enabled != on) projector.enabled = on;
        if (!on || _material == null) return;
        float k = Mathf.Clamp(headlight!.intensity / LowBeam, 0f, 1.6f);
        if (gpHandler != null && gpHandler.IsAlive && gpHandler.dayOrNight != DayOrNight.Night) k *= 0.5f;
        if (MathF.Abs(k - _shown) < 0.01f) return;
        _shown = k;
        var c = _material.color;
        _material.color = new Color(c.r, c.g, c.b, _baseAlpha * k);
    }
}
