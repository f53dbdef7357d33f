using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Rendering;
using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The desktop backend on Raylib: a resizable window (F11 toggles full screen, Escape is left to the game), device
/// input, the 3D renderer and 2D overlay drawing, and PNG screenshots of the last frame. Open the window with
/// <see cref="OpenWindow"/> first: on a machine without a display it fails (and the program stops with one line saying so).
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly string? _screenshotPath;
    private HostOptions _options = new();
    private RaylibRenderer? _renderer;
    private readonly RaylibInput _input = new();
    private IOverlayBackend _overlay = new RaylibBasicOverlay();
    private bool _windowOpen, _drawing, _vsync;
    private int _targetFps;
    private int _presented;
    private int _windowedW, _windowedH;
    private Raylib_cs.Image _lastFrame;
    private bool _hasLastFrame;

    /// <param name="screenshotPath">When set, the last frame is kept for <see cref="SaveScreenshot"/>.</param>
    public RaylibBackend(string? screenshotPath = null)
    {
        _screenshotPath = screenshotPath;
        // the UI font is looked for while the window opens
        RaylibOverlayBackend.StartFontSearch();
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width => _windowOpen ? Raylib.GetScreenWidth() : _options.Width;
    public int Height => _windowOpen ? Raylib.GetScreenHeight() : _options.Height;
    public bool WindowShouldClose => _windowOpen && Raylib.WindowShouldClose();
    public bool IsFocused => !_windowOpen || Raylib.IsWindowFocused();
    public bool IsMinimized => _windowOpen && Raylib.IsWindowMinimized();
    public IInputBackend Input => _input;
    public IOverlayBackend? OverlayBackend => _overlay;

    /// <summary>Replaces the 2D drawing (the UI's text-capable overlay).</summary>
    public void SetOverlayBackend(IOverlayBackend overlay) => _overlay = overlay;

    /// <summary>Opens the window; false (and nothing else touched) when it cannot be created.</summary>
    public bool OpenWindow(HostOptions options)
    {
        if (_windowOpen) return true;
        _options = options;
        try
        {
            NativeChatter.Verbose = options.Verbose;
            NativeChatter.ApplyTraceLevel();
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Msaa || QualitySettings.antiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                Log.Warning("window creation failed");
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("window library unavailable: " + e.Message);
            return false;
        }
        _windowOpen = true;
        _vsync = options.VSync;
        _targetFps = Math.Max(0, options.TargetFps);
        Screen.vSync = _vsync;
        Screen.targetFrameRate = _targetFps;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_targetFps);
        KeepOnMonitor();
        _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight();
        if (options.Fullscreen) SetFullScreen(true);
        Log.Info($"window {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}, focused {(bool)Raylib.IsWindowFocused()}");
        return true;
    }

    /// <summary>A window asked for larger than its monitor is cut to the monitor's size, with one line saying so.</summary>
    private void KeepOnMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= mw && h <= mh) return;
        int cw = Math.Min(w, mw), ch = Math.Min(h, mh);
        Log.Warning($"a {w}×{h} window does not fit the {mw}×{mh} monitor: the window is {cw}×{ch}");
        Raylib.SetWindowSize(cw, ch);
        Raylib.SetWindowPosition(0, 0);
    }

    public void Initialize(Engine engine, HostOptions options)
    {
        if (!_windowOpen && !OpenWindow(options)) throw new InvalidOperationException("the window could not be opened");
        _renderer = new RaylibRenderer(this);
        engine.AddSystem(_renderer);
        AudioMixer.AttachRaylibOutput(engine);
        // text with the pinned UI font; the built-in font only if that cannot start
        try { _overlay = new RaylibOverlayBackend(); }
        catch (Exception e) { Log.Warning("overlay backend unavailable, using the built-in font: " + e.Message); }
    }

    /// <summary>Starts the frame's drawing (the renderer calls it first thing).</summary>
    internal void BeginFrame()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        _drawing = true;
    }

    public void Present()
    {
        if (!_windowOpen) return;
        BeginFrame();
        _presented++;
        if (_screenshotPath != null && IsCaptureFrame()) CaptureFrame();
        Raylib.EndDrawing();
        _drawing = false;

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) SetFullScreen(!Raylib.IsWindowFullscreen());
        if (Screen.TryTakeFullScreenRequest(out bool fs)) SetFullScreen(fs);
        if (_vsync != Screen.vSync)
        {
            _vsync = Screen.vSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (_targetFps != Screen.targetFrameRate)
        {
            _targetFps = Screen.targetFrameRate;
            Raylib.SetTargetFPS(_targetFps);
        }
    }

    /// <summary>With a frame limit only the last frame is read back; otherwise every frame (the window may close any time).</summary>
    private bool IsCaptureFrame() => _options.Frames <= 0 || _presented >= _options.Frames;

    private void CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (_hasLastFrame) Raylib.UnloadImage(_lastFrame);
        _lastFrame = Raylib.LoadImageFromScreen();
        _hasLastFrame = true;
    }

    private void SetFullScreen(bool on)
    {
        bool now = Raylib.IsWindowFullscreen();
        if (on == now) { Screen.SetFullScreenState(now); return; }
        if (on)
        {
            KeepOnMonitor();
            _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedW, _windowedH);
        }
        Screen.SetFullScreenState(Raylib.IsWindowFullscreen());
    }

    public bool SaveScreenshot(string path)
    {
        if (!_windowOpen) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!_hasLastFrame) CaptureFrame();
            return Raylib.ExportImage(_lastFrame, full);
        }
        catch (Exception e)
        {
            Log.Error("screenshot failed: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (_hasLastFrame) { Raylib.UnloadImage(_lastFrame); _hasLastFrame = false; }
        if (!_windowOpen) return;
        if (_renderer != null) Log.Info($"renderer: last frame {_renderer.DrawCalls} draws, {_renderer.TrianglesDrawn} triangles, {_renderer.LightsUsed} lights");
        _renderer?.Release();
        if (_overlay is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Log.Warning("overlay backend: " + e.Message); } }
        if (_drawing) { Raylib.EndDrawing(); _drawing = false; }
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
