using System.Runtime.CompilerServices;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss.Platform.Core;

/// <summary>
/// The frame loop and the object world. One engine is current per process (tests create a fresh one each).
/// Everything here runs on the main loop.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;
    private static Engine? s_current;

    /// <summary>The running engine, or null.</summary>
    public static Engine? Current => t_current ?? s_current;
    /// <summary>The running engine; throws when there is none.</summary>
    public static Engine Require => Current ?? throw new InvalidOperationException("no engine is running");

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PreferenceStore Preferences { get; }
    private readonly List<IEngineSystem> _systems = new();

    // ---- time ----
    internal float FixedDeltaTime { get => _fixedDt; set { if (value > 0) _fixedDt = value; } }
    private float _fixedDt;
    internal float TimeScale { get => _timeScale; set => _timeScale = value < 0 ? 0 : value; }
    private float _timeScale = 1f;
    internal float DeltaTime, UnscaledDeltaTime, SmoothDeltaTime;
    internal float MaximumDeltaTime;
    internal double GameTime, FixedTime, UnscaledTime, RealTime, SceneStartTime;
    // scaled time since the scene began, summed on its own so it does not depend on how long the process has run
    internal double SceneTime;
    /// <summary>The time scale this frame's delta was taken with.</summary>
    internal float FrameTimeScale = 1f;
    internal int FrameCount;
    internal bool InFixedStep;
    private double _accumulator;
    /// <summary>How far the frame's time has run past the last fixed step, as a fraction of a step (0–1).</summary>
    internal float FixedStepAlpha => _fixedDt > 0f ? (float)Math.Clamp(_accumulator / _fixedDt, 0.0, 1.0) : 0f;
    private double _lastClock;
    private bool _clockStarted;

    /// <summary>
    /// Hooks at the start and end of every frame and over its length (a replay's recorded frames, a recorder); null
    /// for none. Main loop only.
    /// </summary>
    public IFrameScript? FrameScript { get; set; }

    /// <summary>
    /// Frames run without being drawn or heard (a replay seeking ahead): no rendering, no OnGUI, no sound mixed.
    /// Everything else of the frame runs as usual.
    /// </summary>
    public bool FastForward { get; set; }

    public bool IsQuitting { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The application is paused (window unfocused or minimised).</summary>
    public bool ApplicationPaused { get; private set; }

    public Engine(EngineOptions? options = null, IClock? clock = null)
    {
        Options = options ?? new EngineOptions();
        Clock = clock ?? new StopwatchClock();
        _fixedDt = Options.FixedDeltaTime;
        MaximumDeltaTime = Options.MaximumDeltaTime;
        t_current = this;
        s_current = this;
        SceneManager.ResetStatics();
        Rng.Gameplay = new Rng(Options.Seed);
        Rng.Cosmetic = new Rng(Options.Seed ^ 0xC05_3E71CUL);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Preferences = new PreferenceStore(DataFolder.Resolve(Options.DataDirectory), Options.DataFolderInUse);
        Resources.Reset(Options.ContentDirectory);
    }

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Makes this engine current on the calling thread (tests that run engines on several threads).</summary>
    public void MakeCurrent() { t_current = this; s_current = this; }

    // ================= frame =================

    /// <summary>Runs one frame, measuring its delta from the clock.</summary>
    public void Frame()
    {
        double now = Clock.Now;
        if (!_clockStarted) { _lastClock = now; _clockStarted = true; }
        double d = now - _lastClock;
        _lastClock = now;
        float length = (float)d;
        if (FrameScript != null) length = FrameScript.FrameTime(length);
        RunFrame(length);
    }

    /// <summary>Runs one frame of the given unscaled duration (seconds).</summary>
    public void RunFrame(float unscaledDelta)
    {
        var script = FrameScript;
        if (script != null) Call(script, static s => s.FrameStarting());
        if (unscaledDelta < 0) unscaledDelta = 0;
        RealTime = Clock.Now;
        float capped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        FrameTimeScale = _timeScale;
        DeltaTime = capped * _timeScale;
        SmoothDeltaTime += (DeltaTime - SmoothDeltaTime) * 0.2f;
        UnscaledTime += capped;
        GameTime += DeltaTime;
        SceneTime += DeltaTime;
        FrameCount++;

        if (Profiler.Enabled) { ProfiledFrame(); return; }
        Input.BeginFrame(UnscaledDeltaTime);
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.BeforeFrame());
        Scenes.TickAsync();
        RunPendingStarts();

        RunFixedSteps();
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.AfterFixedSteps());

        RunPendingStarts();
        RunPhase(_update, 0);
        Invokes.Tick(DeltaTime);
        Routines.ResumeFrame(DeltaTime, UnscaledDeltaTime);
        RunPendingStarts();
        RunPhase(_late, 2);
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.AfterLateUpdate());
        if (!FastForward) for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.Render());
        Routines.ResumeKind(WaitKind.EndOfFrame);
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.EndOfFrame());
        script = FrameScript;
        if (script != null) Call(script, static s => s.FrameEnded());
        EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>
    /// Draws the world as it stands without running a frame (a replay held still or played slowly between its
    /// recorded frames): the systems' rendering and OnGUI only; no time passes and no component is called.
    /// </summary>
    public void RenderOnly()
    {
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.Render());
    }

    private void RunFixedSteps()
    {
        if (_timeScale <= 0f) return;
        _accumulator += DeltaTime;
        double step = _fixedDt;
        int steps = 0;
        while (_accumulator + 1e-9 >= step && steps < Options.MaxFixedStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            FixedStepOnce();
        }
        if (steps >= Options.MaxFixedStepsPerFrame && _accumulator > step) _accumulator = 0;
    }

    private void FixedStepOnce()
    {
        InFixedStep = true;
        FixedTime += _fixedDt;
        try
        {
            RunPhase(_fixed, 1);
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                var sample = Profiler.Begin();
                try { s.FixedStep(_fixedDt); }
                catch (Exception e) { Report(null, e); }
                if (sample.Ticks != 0) Profiler.End(SystemSection(i, 1), sample);
            }
            Routines.ResumeKind(WaitKind.FixedStep);
        }
        finally { InFixedStep = false; }
    }

    private void Call(IEngineSystem s, Action<IEngineSystem> a)
    {
        try { a(s); } catch (Exception e) { Report(null, e); }
    }

    private void Call(IFrameScript s, Action<IFrameScript> a)
    {
        try { a(s); } catch (Exception e) { Report(null, e); }
    }

    private void EndOfFrame()
    {
        ProcessDestroys();
        if (Scenes.HasPending)
        {
            Scenes.PerformPending();
            ProcessDestroys();
        }
        Routines.Sweep();
        CompactPhases();
        CompactRegistry();
    }

    // ================= application notices =================

    /// <summary>The window lost (true) or regained (false) focus, or was minimised/restored.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        ForEachComponent(c => c._typeInfo!.HasPause, c => c.OnApplicationPause(paused));
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sends the quit notices and shuts the systems down. Called once by the host.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEachComponent(c => c._typeInfo!.HasQuit, c => c.OnApplicationQuit());
        try { Preferences.Save(); } catch (Exception e) { Log.Exception(e, "saving preferences at quit"); }
    }

    public void Dispose()
    {
        if (!IsQuitting) Quit();
        DestroyAll();
        foreach (var s in _systems) { try { s.Shutdown(); } catch (Exception e) { Log.Exception(e); } }
        _systems.Clear();
        if (t_current == this) t_current = null;
        if (s_current == this) s_current = null;
    }

    /// <summary>
    /// Destroys every object, so OnDisable and OnDestroy run and static subscriptions (events, instances) are let go:
    /// a world that is thrown away must not keep answering events raised in the next one.
    /// </summary>
    private void DestroyAll()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var go = _objects[i];
            if (go == null || go._destroyed || go.transform._parent != null) continue;
            try { DestroyNow(go); } catch (Exception e) { Log.Exception(e, "destroying " + go.name + " at shutdown"); }
        }
        CompactRegistry();
    }

    private void ForEachComponent(Func<Component, bool> filter, Action<Component> action)
    {
        var objs = _objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go == null || go._destroyed || !go.activeInHierarchy) continue;
            var cs = go._components;
            for (int j = 0; j < cs.Count; j++)
            {
                var c = cs[j];
                if (c._destroyed || !c.enabled || c._typeInfo == null || !filter(c)) continue;
                try { action(c); } catch (Exception e) { Report(c, e); }
            }
        }
    }

    /// <summary>Handles an exception thrown by a component: logged, and rethrown on hosts that ask for it.</summary>
    internal void Report(Component? c, Exception e)
    {
        Log.Error($"exception in {(c?.ToString() ?? "engine")}: {e}");
        if (Options.RethrowExceptions) throw new ComponentException(c?.ToString() ?? "engine", e);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Guard<TA>(Component c, string what, Func<Component, string, TA, bool> f, string n, TA arg)
    {
        try { f(c, n, arg); } catch (Exception e) { Report(c, e); }
    }

    internal void OnSceneBegin()
    {
        SceneStartTime = GameTime;
        SceneTime = 0;
        // each scene starts its fixed steps afresh, so what ran before it cannot shift when its steps fall
        _accumulator = 0;
        for (int i = 0; i < _systems.Count; i++) Call(_systems[i], static s => s.SceneBegin());
    }
}
