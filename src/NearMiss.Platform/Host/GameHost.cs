using System.Diagnostics;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;
using NearMiss.Platform.Tweening;
using NearMiss.Platform.UI;
using NearMiss.Platform.Web;

namespace NearMiss.Platform.Host;

/// <summary>
/// Runs the engine's frame loop on a backend. The desktop and headless hosts are this class with other backends:
/// headless frames advance a virtual clock by a fixed frame time and run as fast as the machine allows.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly VirtualClock? _virtualClock;
    private bool _lastPaused;
    // start-up and scene-switch timeline, in ms from the process start
    private double _requestedMs = -1;
    private string? _requestedScene;
    private bool _switched;
    private readonly int _presentSection = Profiler.Section("Present (swap, input poll)");
    private readonly int _afterFrameSection = Profiler.Section("After-frame hooks (autopilot)");

    public Engine Engine { get; }
    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }
    public FrameStats Stats { get; } = new();
    public Overlay Overlay { get; } = new();
    /// <summary>Raised once per frame after the engine's frame and before present (debug overlays, autopilots).</summary>
    public event Action? AfterFrame;
    /// <summary>
    /// Runs the engine's frames in place of the host (a replay viewer: several recorded frames, or none, per frame on
    /// the screen); null for one engine frame per host frame. It is handed the real seconds since its last step.
    /// </summary>
    public IFrameDriver? FrameDriver { get; set; }
    private double _driverLastClock, _lastDriverSeconds;
    private bool _driverClockStarted;
    /// <summary>Raised once per frame before the engine's frame (scripted input).</summary>
    public event Action? BeforeFrame;

    public GameHost(HostOptions options, EngineOptions engineOptions, IPlatformBackend? backend = null)
    {
        Options = options;
        Backend = backend ?? new HeadlessBackend();
        IClock clock;
        if (Backend.IsHeadless) { _virtualClock = new VirtualClock(); clock = _virtualClock; }
        else clock = new StopwatchClock();
        if (Backend.IsHeadless) engineOptions.RethrowExceptions |= false;
        Engine = new Engine(engineOptions, clock);
        Engine.Input.Backend = Backend.Input;
        Engine.AddSystem(new GuiSystem(this));
        Engine.AddSystem(new UISystem(Backend));
        // made up front: adding a system later, from inside a system hook, would shift the hook loop
        AudioMixer.For(Engine);
        TweenSystem.For(Engine);
        WebRequestSystem.For(Engine);
        Backend.Initialize(Engine, options);
        // after Initialize: the desktop backend picks its overlay (with the UI font) there
        Overlay.Backend = Backend.OverlayBackend;
        Screen.SetSize(Backend.Width, Backend.Height);
        Engine.Scenes.LoadRequested += def =>
        {
            StartupTimeline.Add("requested " + def.Name);
            if (_requestedMs < 0) _requestedMs = SinceLaunchMs();
            _requestedScene = def.Name;
            _switched = false;
        };
    }

    private static double SinceLaunchMs() => StartupTimeline.SinceLaunchMs();

    private void RecordTimeline()
    {
        if (Stats.FirstFrameMs == 0) { Stats.FirstFrameMs = SinceLaunchMs(); StartupTimeline.Add("first frame"); }
        if (_requestedMs < 0 || Engine.Scenes.HasPending) return;
        var active = Engine.Scenes.ActiveSceneHandle.name;
        if (active != _requestedScene) return;
        // the switch happens at a frame's end: the scene is ready once the next frame has drawn it
        if (!_switched) { _switched = true; return; }
        if (Stats.SceneTimings.Count < Stats.SceneTimings.Capacity) Stats.SceneTimings.Add(new FrameStats.SceneTiming(active, _requestedMs, SinceLaunchMs()));
        StartupTimeline.Add("drawn " + active);
        _requestedMs = -1;
    }

    /// <summary>Runs one frame (headless: of the fixed frame time).</summary>
    public void Step()
    {
        Overlay.Width = Backend.Width; Overlay.Height = Backend.Height;
        Screen.SetSize(Backend.Width, Backend.Height);
        Stats.BeginFrame(Options.WarmupFrames);
        long t0 = Stopwatch.GetTimestamp();
        bool paused = !Backend.IsFocused || Backend.IsMinimized;
        if (paused != _lastPaused) { _lastPaused = paused; Engine.SetApplicationPaused(paused); }
        BeforeFrame?.Invoke();
        var driver = FrameDriver;
        if (driver != null)
        {
            double now = Engine.Clock.Now;
            if (_virtualClock != null) now += Options.HeadlessFrameTime;
            double real = _driverClockStarted ? now - _driverLastClock : 0;
            _driverLastClock = now;
            _driverClockStarted = true;
            _virtualClock?.Advance(Options.HeadlessFrameTime);
            _lastDriverSeconds = real;
            try { driver.Step(this, real); }
            catch (Exception e) { Log.Exception(e, "frame driver"); FrameDriver = null; }
        }
        else if (_virtualClock != null)
        {
            float length = Options.HeadlessFrameTime;
            if (Engine.FrameScript is { } script) length = script.FrameTime(length);
            _virtualClock.Advance(length);
            Engine.RunFrame(length);
        }
        else Engine.Frame();
        var sample = Profiler.Begin();
        AfterFrame?.Invoke();
        if (sample.Ticks != 0) Profiler.End(_afterFrameSection, sample);
        sample = Profiler.Begin();
        Backend.Present();
        if (sample.Ticks != 0) Profiler.End(_presentSection, sample);
        long t1 = Stopwatch.GetTimestamp();
        Stats.EndFrame((float)((t1 - t0) * 1000.0 / Stopwatch.Frequency));
        RecordTimeline();
    }

    /// <summary>Runs until the window closes, a quit is requested, or the frame/second limit is reached.</summary>
    public void Run()
    {
        var wall = Stopwatch.StartNew();
        double cpu0 = ThreadCpu.Seconds();
        double unscaled = 0;
        while (true)
        {
            if (Backend.WindowShouldClose || Engine.QuitRequested) break;
            if (Options.Frames > 0 && Stats.Frames >= Options.Frames) break;
            if (Options.Seconds > 0 && unscaled >= Options.Seconds - 1e-9) break;
            Step();
            // a frame driver runs the engine's frames at its own pace: the limit counts the host's real time then
            unscaled += FrameDriver != null ? _lastDriverSeconds : Engine.UnscaledDeltaTime;
        }
        Stats.WallSeconds = wall.Elapsed.TotalSeconds;
        StartupTimeline.Add("loop ended");
        Stats.GameSeconds = Engine.GameTime;
        Stats.Finish();
        // after the allocation count: reading the figure allocates
        Stats.CpuSeconds = ThreadCpu.Seconds() - cpu0;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames) { for (int i = 0; i < frames; i++) Step(); }

    public void Dispose()
    {
        Engine.Quit();
        Engine.Dispose();
        Backend.Dispose();
    }

    /// <summary>Calls every component's OnGUI after rendering the scene.</summary>
    private sealed class GuiSystem(GameHost host) : IEngineSystem
    {
        public int Order => 1000;
        public void Render()
        {
            host.Overlay.Reset();
            var overlay = host.Overlay;
            host.Engine.ForEachGui(overlay);
        }
    }
}
