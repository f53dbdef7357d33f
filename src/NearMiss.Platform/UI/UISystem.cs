using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Platform.UI;

/// <summary>
/// The UI engine system: lays out every active canvas, routes pointer and focus input to widgets at the start of the
/// frame (before Update, so Update sees this frame's clicks) and draws the canvases after the 3D view (before the
/// OnGUI overlay). Canvases draw by sorting order, then in hierarchy order; pointers hit the top-most graphic.
/// Reach it through <see cref="Current"/> or <see cref="EventSystem.current"/>. Main loop only.
/// </summary>
public sealed partial class UISystem : IEngineSystem
{
    private readonly IPlatformBackend? _platform;
    // room for a scene's canvases and controls, so a panel first shown mid-run (the results) grows no list
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<Selectable> _selectables = new(256);
    private readonly UIDrawContext _ctx = new();
    private float _uiScale = 1f;

    private struct Node
    {
        public Graphic g;
        public Rect rect, clip;
        public float sx, sy, alpha;
        public bool hasClip, raycast;
    }

    private struct WalkState
    {
        public float alpha;
        public bool blocks, raycastable, hasClip;
        public Rect clip;
        public int order;
    }

    private Node[] _nodes = new Node[64];
    private long[] _keys = new long[64];
    private int _count;
    private int _seq;

    /// <summary>The UI system of the running engine, or null.</summary>
    public static UISystem? Current => Engine.Current?.GetSystem<UISystem>();

    public int Order => 900;

    private IOverlayBackend? _backend;

    /// <summary>Where the canvases are drawn: set explicitly, else the platform's overlay backend (null: nowhere).</summary>
    public IOverlayBackend? Backend { get => _backend ?? _platform?.OverlayBackend; set => _backend = value; }
    /// <summary>Window size in pixels used for layout.</summary>
    public int screenWidth => !_sizeOverridden && _platform != null && _platform.Width > 0 ? _platform.Width : _width;
    public int screenHeight => !_sizeOverridden && _platform != null && _platform.Height > 0 ? _platform.Height : _height;
    private int _width = 1280, _height = 720;
    /// <summary>The global UI scale setting (1 = as designed), clamped to 0.5–3.</summary>
    public float uiScale { get => _uiScale; set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f; }
    /// <summary>Graphics drawn in the last frame (tests and the frame-time overlay).</summary>
    public int drawnGraphics { get; private set; }

    public UISystem(IPlatformBackend? platform)
    {
        _platform = platform;
        Application.s_launchBrowser = platform != null && !platform.IsHeadless;
        _pointers.Add(new PointerState { id = MousePointerId });
    }

    internal static int ScreenWidth => Current?.screenWidth ?? 1280;
    internal static int ScreenHeight => Current?.screenHeight ?? 720;

    /// <summary>The frame of the whole window in the units of <paramref name="canvas"/>'s scaler.</summary>
    internal static UIFrame ScreenFrame(Canvas? canvas)
    {
        var ui = Current;
        float w = ui?.screenWidth ?? 1280, h = ui?.screenHeight ?? 720;
        float k = Canvas.ScaleFor(canvas, w, h, ui?.uiScale ?? 1f);
        return new UIFrame(new Rect(0, 0, w, h), k, k);
    }

    internal static void ReportListener(Exception e)
    {
        var eng = Engine.Current;
        if (eng != null) eng.Report(null, e);
        else Log.Error("UI listener failed: " + e);
    }

    internal void RegisterCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);
    internal void RegisterSelectable(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void UnregisterSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>Every enabled selectable on an active object.</summary>
    public IReadOnlyList<Selectable> allSelectables => _selectables;

    /// <summary>Overrides the layout size (tests of other resolutions, off-screen renders).</summary>
    public void SetScreenSize(int width, int height)
    {
        _sizeOverridden = true;
        if (width > 0) _width = width;
        if (height > 0) _height = height;
    }

    private bool _sizeOverridden;

    public void BeforeFrame()
    {
        // nothing can be pointed at or pressed in a frame that will not be shown
        if (Application.isFastForwarding) return;
        Build();
        ProcessPointers();
        ProcessKeys();
    }

    public void Render()
    {
        // a run that never shows a frame has nothing to lay out for (it reads no pointers either)
        if (Application.isFastForwarding) return;
        float dt = Engine.Current?.UnscaledDeltaTime ?? 0f;
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateTint(dt);
        // the list stays up to date for scripted pointers; with nothing to draw on, drawing is skipped
        Build();
        var b = Backend;
        if (b == null || b.DiscardsDrawing) { drawnGraphics = 0; return; }
        Draw();
    }

    public void SceneBegin()
    {
        _selected = null;
        foreach (var p in _pointers) p.ClearTargets();
    }

    public void Shutdown()
    {
        _canvases.Clear();
        _selectables.Clear();
        if (Application.s_launchBrowser) Application.s_launchBrowser = false;
    }

    // ================= layout into the draw list =================

    private void Build()
    {
        _count = 0; _seq = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsAlive || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var s = new WalkState { alpha = 1f, blocks = true, raycastable = true, order = c.sortingOrder };
            Walk(c.transform, ScreenFrame(c), s, true);
        }
        // keys are unique, so any sort is stable; skip it when already in order (the usual case)
        bool sorted = true;
        for (int i = 1; i < _count; i++) if (_keys[i] < _keys[i - 1]) { sorted = false; break; }
        if (!sorted) Array.Sort(_keys, _nodes, 0, _count);
    }

    private void Walk(Transform t, in UIFrame parent, WalkState s, bool canvasRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var cs = go._components;
        RectTransform? rt = null;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is RectTransform r) { rt = r; break; }
        UIFrame f = canvasRoot || rt == null ? parent : rt.Layout(parent);
        bool mask = false;
        LayoutGroup? layout = null;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case Canvas cv when !canvasRoot && cv.enabled && cv.overrideSorting: s.order = cv.sortingOrder; break;
                case GraphicRaycaster gr: s.raycastable = gr.enabled; break;
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) { s.alpha = g.alpha; s.blocks = g.blocksRaycasts; }
                    else { s.alpha *= g.alpha; s.blocks &= g.blocksRaycasts; }
                    break;
                case RectMask2D m when m.enabled: mask = true; break;
                case LayoutGroup lg when lg.enabled: layout = lg; break;
            }
        }
        if (layout != null)
        {
            try { layout.Arrange(f); }
            catch (ComponentException) { throw; }
            catch (Exception e) { Engine.Current?.Report(layout, e); }
            if (layout.fitContent && rt != null && !canvasRoot) f = rt.Layout(parent);
        }
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Graphic g && g.enabled && !g._destroyed) Add(g, f, s);
        }
        if (mask)
        {
            s.clip = s.hasClip ? Rect.Intersect(s.clip, f.rect) : f.rect;
            s.hasClip = true;
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], f, s, false);
    }

    private void Add(Graphic g, in UIFrame f, in WalkState s)
    {
        if (_count == _nodes.Length)
        {
            Array.Resize(ref _nodes, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        _nodes[_count] = new Node
        {
            g = g,
            rect = f.rect,
            sx = f.sx,
            sy = f.sy,
            alpha = s.alpha,
            clip = s.clip,
            hasClip = s.hasClip,
            raycast = s.blocks && s.raycastable,
        };
        _keys[_count] = ((long)s.order << 32) + _seq++;
        _count++;
    }

    /// <summary>The object of the top-most graphic under a window-pixel point that takes pointer hits, or null.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref Node n = ref _nodes[i];
            if (!n.raycast || !n.g.raycastTarget || !n.g.IsAlive) continue;
            if (n.hasClip && !n.clip.Contains(point)) continue;
            if (n.rect.Contains(point)) return n.g.gameObject;
        }
        return null;
    }

    // ================= drawing =================

    private void Draw()
    {
        drawnGraphics = 0;
        var b = Backend;
        if (b == null) return;
        _ctx.backend = b;
        bool clipOn = false;
        Rect clip = default;
        var focused = FocusedField;
        Graphic? focusRing = null;
        if (selectionFromNavigation && currentSelectedGameObject is GameObject sg)
            focusRing = sg.GetComponent<Selectable>()?.targetGraphic;
        for (int i = 0; i < _count; i++)
        {
            ref Node n = ref _nodes[i];
            if (!n.g.IsAlive || !n.g.enabled) continue;
            if (n.hasClip != clipOn || (n.hasClip && n.clip != clip))
            {
                if (clipOn) b.PopClip();
                clipOn = n.hasClip; clip = n.clip;
                if (clipOn) b.PushClip(clip.x, clip.y, clip.width, clip.height);
            }
            if (n.hasClip && !n.clip.Overlaps(n.rect)) continue;
            _ctx.rect = n.rect; _ctx.scaleX = n.sx; _ctx.scaleY = n.sy;
            Color t = n.g._tint; t.a *= n.alpha;
            _ctx.tint = t;
            try { n.g.OnDraw(_ctx); }
            catch (ComponentException) { throw; }
            catch (Exception e)
            {
                // a graphic that cannot draw is switched off rather than logged every frame
                n.g.enabled = false;
                Engine.Current?.Report(n.g, e);
            }
            drawnGraphics++;
            if (n.g == focusRing)
            {
                float pad = MathF.Max(2f, 3f * n.sy), th = MathF.Max(3f, UITheme.focusWidth * n.sy), rim = MathF.Max(1f, UITheme.focusRimWidth * n.sy);
                float x = n.rect.x - pad - th, y = n.rect.y - pad - th, w = n.rect.width + 2 * (pad + th), h = n.rect.height + 2 * (pad + th);
                // the ring keeps its own colours: only the group's fading applies, not the widget's state tint
                Color ring = UITheme.focus, edge = UITheme.focusRim;
                ring.a *= n.alpha;
                edge.a *= n.alpha;
                b.DrawRectLines(x - rim, y - rim, w + 2 * rim, h + 2 * rim, rim, edge);
                b.DrawRectLines(x, y, w, h, th, ring);
            }
            if (focused != null && focused.textComponent == n.g && focused.CaretVisible)
            {
                ((Text)n.g).GetCaret(out float cx, out float cy, out float ch);
                b.DrawRect(cx + 1, cy, MathF.Max(1f, ch * 0.06f), ch, _ctx.Final(focused.caretColor));
            }
        }
        if (clipOn) b.PopClip();
    }
}
