using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// The game's name, faint in the bottom-right corner of every scene: a single overlay object kept across scene loads;
/// a second one destroys itself.
/// </summary>
public sealed class Watermark : Component
{
    public string text = "NEARMISS";
    public Color color = new(1f, 1f, 1f, 0.3f);

    private static Watermark? s_instance;
    private static Engine? s_engine;

    public static Watermark? Instance => PersistentManager.Live(s_instance, s_engine);

    protected override void Awake() => PersistentManager.Claim(this, ref s_instance, ref s_engine);

    protected override void OnDestroy() => PersistentManager.Release(this, ref s_instance, ref s_engine);

    protected override void OnGUI(Overlay overlay)
    {
        int size = Math.Max(12, overlay.Height * 18 / 1000);
        var extent = overlay.MeasureText(text, size);
        overlay.DrawText(text, overlay.Width - extent.X - size * 0.6f, overlay.Height - extent.Y - size * 0.4f, size, color);
    }
}
