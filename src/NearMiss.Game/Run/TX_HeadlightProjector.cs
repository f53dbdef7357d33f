using NearMiss.Platform;

namespace NearMiss.Game.Run;

/// <summary>The pool of light a headlight throws on the road: shown exactly while its headlight is on.</summary>
public class TX_HeadlightProjector : Component
{
    public TX_GamePlayHandler? gpHandler;
    public MeshRenderer? projector;
    public Light? headlight;

    protected override void Start()
    {
        gpHandler ??= TX_GamePlayHandler.Instance;
        projector ??= GetComponentInChildren<MeshRenderer>(true);
        headlight ??= GetComponentInParent<Light>() ?? GetComponentInChildren<Light>(true);
        // its own material, so fading one car's pool leaves the others alone
        if (projector != null) _ = projector.material;
    }

    protected override void Update()
    {
        if (projector == null) return;
        bool on = headlight != null && headlight.isActiveAndEnabled && headlight.intensity > 0f;
        if (projector.enabled != on) projector.enabled = on;
    }
}
