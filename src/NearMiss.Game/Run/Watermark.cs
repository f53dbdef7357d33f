using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Run;

/// <summary>An overlay object kept across scene loads; a second one destroys itself.</summary>
public sealed class Watermark : Component
{
    private static Watermark? s_instance;
    private static Engine? s_engine;

    public static Watermark? Instance => PersistentManager.Live(s_instance, s_engine);

    protected override void Awake() => PersistentManager.Claim(this, ref s_instance, ref s_engine);

    protected override void OnDestroy() => PersistentManager.Release(this, ref s_instance, ref s_engine);
}
