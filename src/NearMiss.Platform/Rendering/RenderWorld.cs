using NearMiss.Platform.Core;
namespace NearMiss.Platform.Rendering;

/// <summary>
/// The enabled renderers, cameras, lights and emitters of the running engine. Components add themselves when enabled
/// and leave when disabled, so the renderer walks only what can be drawn. One per engine (tests create many engines).
/// </summary>
internal sealed class RenderWorld
{
    private static RenderWorld? s_world;
    private readonly Engine? _engine;

    // room for a race scene with its whole traffic pool shown, so pooled cars coming back grow nothing
    public readonly List<MeshRenderer> Renderers = new(4096);
    public readonly List<Camera> Cameras = new(4);
    public readonly List<Light> Lights = new(1024);
    public readonly List<ParticleEmitter> Emitters = new(256);
    public RenderSettings.Values Settings = new();
    // Camera.main's answer, until a camera is enabled or disabled or any tag changes
    public Camera? MainCamera;
    public bool MainCameraValid;
    public int MainCameraTagVersion;

    private RenderWorld(Engine? engine) { _engine = engine; }

    public static RenderWorld Current
    {
        get
        {
            var e = Engine.Current;
            var w = s_world;
            if (w == null || w._engine != e)
            {
                w = new RenderWorld(e);
                s_world = w;
            }
            return w;
        }
    }

    public static void Add<T>(List<T> list, T item) where T : IRenderListMember
    {
        if (item.RenderListIndex >= 0) return;
        item.RenderListIndex = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : IRenderListMember
    {
        int i = item.RenderListIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) { item.RenderListIndex = -1; return; }
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; list[i].RenderListIndex = i; }
        list.RemoveAt(last);
        item.RenderListIndex = -1;
    }
}
