using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Services;

/// <summary>
/// Smoothed frame time, drawn in the top-left corner. It lives for the whole process but draws only when the
/// program was started with the frame-time overlay or after F3 toggles it.
/// </summary>
public sealed class FPSMonitor : Component
{
    /// <summary>Seconds, smoothed with factor 0.1.</summary>
    public float deltaTime;
    public bool visible = ShowAtStart;

    /// <summary>Whether a new monitor starts visible (the program's frame-time option).</summary>
    public static bool ShowAtStart;

    private static FPSMonitor? s_instance;
    private static Engine? s_engine;

    // light text on a dark plate: readable over the bright menu, the sky and the night alike
    private static readonly Color TextColor = new(0.97f, 0.98f, 1f, 1f);
    private static readonly Color Backing = new(0.02f, 0.03f, 0.05f, 0.72f);
    private string _text = "";
    private float _shownAt = -1f;

    protected override void Awake() => PersistentManager.Claim(this, ref s_instance, ref s_engine);

    protected override void OnDestroy() => PersistentManager.Release(this, ref s_instance, ref s_engine);

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        if (Input.GetKeyDown(KeyCode.F3)) visible = !visible;
    }

    protected override void OnGUI(Overlay overlay)
    {
        if (!visible) return;
        int h = overlay.Height;
        int size = Math.Max(16, h * 26 / 1000);
        // reformat a few times a second, not every frame
        float now = Time.unscaledTime;
        if (_shownAt < 0f || now - _shownAt >= 0.25f)
        {
            _shownAt = now;
            float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
            _text = string.Format("{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, fps);
        }
        var extent = overlay.MeasureText(_text, size);
        float pad = size * 0.4f;
        overlay.DrawRect(6f, 6f, extent.X + 2f * pad, extent.Y + pad, Backing);
        overlay.DrawText(_text, 6f + pad, 6f + pad * 0.5f, size, TextColor);
    }
}
