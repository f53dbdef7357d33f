using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
namespace NearMiss.Platform.Scenes;

/// <summary>
/// Scenes by build index and name, each built in code. A load is performed at the end of the frame:
/// everything not kept across loads is destroyed, the new scene is built (its objects get Awake and OnEnable),
/// then <see cref="sceneLoaded"/> is raised, and Start runs before their first Update.
/// </summary>
public sealed class SceneManager
{
    private static readonly List<SceneDefinition> s_registry = new();
    private readonly Engine _engine;
    private SceneDefinition? _pendingSingle;
    private SceneLoadOperation? _async;
    private int _nextHandle = 2;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveSceneHandle = new Scene("Untitled", -2, 1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1, -1);
    }

    internal Scene ActiveSceneHandle { get; private set; }
    internal Scene PersistentScene { get; }

    /// <summary>Raised after a scene's objects are built and awake, before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Registers (or replaces) a scene of the build.</summary>
    public static void Register(int buildIndex, string name, Action build)
    {
        s_registry.RemoveAll(d => d.BuildIndex == buildIndex || d.Name == name);
        s_registry.Add(new SceneDefinition(buildIndex, name, build));
        s_registry.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public static void ClearRegistry() => s_registry.Clear();
    public static int sceneCountInBuildSettings => s_registry.Count;
    public static SceneDefinition? GetDefinition(string name) => s_registry.Find(d => d.Name == name);
    public static SceneDefinition? GetDefinition(int index) => s_registry.Find(d => d.BuildIndex == index);
    public static IReadOnlyList<SceneDefinition> Registry => s_registry;

    private static Engine E => Engine.Require;

    public static Scene GetActiveScene() => E.Scenes.ActiveSceneHandle;

    public static void LoadScene(string name) => E.Scenes.RequestSingle(Resolve(name));
    public static void LoadScene(int buildIndex) => E.Scenes.RequestSingle(Resolve(buildIndex));

    /// <summary>Starts an asynchronous single load; the switch happens at a frame end once progress reaches 0.9 and activation is allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => E.Scenes.RequestAsync(Resolve(name));
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => E.Scenes.RequestAsync(Resolve(buildIndex));

    private static SceneDefinition Resolve(string name) =>
        GetDefinition(name) ?? throw new ArgumentException($"scene '{name}' is not in the build", nameof(name));
    private static SceneDefinition Resolve(int index) =>
        GetDefinition(index) ?? throw new ArgumentException($"scene index {index} is not in the build", nameof(index));

    internal void RequestSingle(SceneDefinition def) { _pendingSingle = def; LoadRequested?.Invoke(def); }

    internal SceneLoadOperation RequestAsync(SceneDefinition def)
    {
        _async = new SceneLoadOperation(def);
        LoadRequested?.Invoke(def);
        return _async;
    }

    /// <summary>A scene load was asked for (the host times start-up and scene changes with it).</summary>
    internal event Action<SceneDefinition>? LoadRequested;

    internal void MoveToPersistent(GameObject root) => MoveTree(root, PersistentScene);

    internal void MoveTree(GameObject go, Scene s)
    {
        go._scene = s;
        foreach (var c in go.transform._children) MoveTree(c.gameObject, s);
    }

    /// <summary>Advances a pending asynchronous load by one frame.</summary>
    internal void TickAsync()
    {
        var op = _async;
        if (op == null) return;
        op.FramesLoading++;
        op.progress = MathF.Min(0.9f, op.FramesLoading * 0.3f);
        if (op.progress >= 0.9f && op.allowSceneActivation && _pendingSingle == null)
        {
            _pendingSingle = op.Target;
        }
    }

    internal bool HasPending => _pendingSingle != null;

    /// <summary>Performs a pending switch (end of frame).</summary>
    internal void PerformPending()
    {
        var def = _pendingSingle;
        if (def == null) return;
        _pendingSingle = null;
        var op = _async;
        if (op != null && op.Target == def) _async = null; else op = null;

        var sample = Profiler.Begin();
        _engine.DestroySceneObjects(PersistentScene);
        if (sample.Ticks != 0) Profiler.End(Profiler.Section("Scene unload"), sample);
        // every scene brings its own sky, fog and light
        RenderSettings.Reset();
        ActiveSceneHandle = new Scene(def.Name, def.BuildIndex, _nextHandle++);
        _engine.OnSceneBegin();
        sample = Profiler.Begin();
        using (_engine.DeferAwake())
        {
            try { def.Build(); }
            catch (Exception e) { _engine.Report(null, e); }
        }
        if (sample.Ticks != 0) Profiler.End(Profiler.Section("Scene build " + def.Name + " (with Awake, OnEnable)"), sample);
        StartupTimeline.Add("built " + def.Name);
        if (op != null) { op.progress = 1f; op.isDone = true; }
        var handler = sceneLoaded;
        if (handler != null)
        {
            foreach (var d in handler.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(ActiveSceneHandle, LoadSceneMode.Single); }
                catch (Exception e) { _engine.Report(null, e); }
            }
        }
    }

    internal static void ResetStatics() => sceneLoaded = null;
}
