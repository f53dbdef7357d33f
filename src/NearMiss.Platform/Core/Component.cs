using System.Collections;
using System.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Platform.Core;

/// <summary>
/// Base of every scene component. Override only the hooks you need: the engine registers a component
/// for a phase only when its type overrides that hook, so idle components cost nothing per frame.
/// Hook order per frame: pending Start → fixed steps (FixedUpdate, physics, contacts) → Update → routines → LateUpdate → render → end of frame.
/// All hooks run on the main loop.
/// </summary>
// every component type keeps its methods for the trimmer: the hooks are found and messages sent by name
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Hooks)]
public abstract class Component
{
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Hooks =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    internal GameObject? _gameObject;
    internal bool _awoken, _started, _enabledCalled, _destroyed, _destroyCalled;
    internal int _updIdx = -1, _fixIdx = -1, _lateIdx = -1, _startIdx = -1, _guiIdx = -1;
    internal ComponentTypeInfo? _typeInfo;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;

    /// <summary>True until the component or its object is destroyed.</summary>
    public bool IsAlive => !_destroyed && _gameObject != null && !_gameObject.IsDestroyed;

    /// <summary>Enabled components on active objects get updates. Setting it raises OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy && !_destroyed;

    // ---- lifecycle hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>True when the application loses focus or is minimised, false when it comes back.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode overlay pass (drawn after the scene and the UI).</summary>
    protected internal virtual void OnGUI(Overlay overlay) { }

    // physics notices (delivered after the physics step)
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- component look-ups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }
    public bool CompareTag(string t) => gameObject.tag == t;

    // ---- messages ----
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    // ---- routines ----
    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Require.Routines.Start(this, routine);
    /// <summary>
    /// Starts a routine on the handle of an earlier one of this component when that one has finished (no new handle
    /// is made, for routines started again and again during play); otherwise like <see cref="StartRoutine(IEnumerator)"/>.
    /// </summary>
    public Routine RestartRoutine(Routine? previous, IEnumerator routine) => Engine.Require.Routines.Restart(this, routine, previous);
    public void StopRoutine(Routine? routine) { if (routine != null) Engine.Current?.Routines.Stop(routine); }
    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    // ---- invokes (scaled time; keep their schedule while the object is inactive; cancelled on destroy) ----
    public void Invoke(Action action, float delay) => Engine.Require.Invokes.Add(this, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float repeatRate) => Engine.Require.Invokes.Add(this, action, delay, repeatRate);
    public void Invoke(string methodName, float delay) => Invoke(MessageCache.Bind(this, methodName), delay);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => InvokeRepeating(MessageCache.Bind(this, methodName), delay, repeatRate);
    public void CancelInvoke() => Engine.Current?.Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => Engine.Current?.Invokes.Cancel(this, action);
    public bool IsInvoking() => Engine.Current?.Invokes.IsInvoking(this) ?? false;

    // ---- object helpers ----
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static GameObject Instantiate(Template template) => GameObject.Instantiate(template);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) => GameObject.Instantiate(template, position, rotation);
    public static GameObject Instantiate(Template template, Transform parent) => GameObject.Instantiate(template, parent);
    public static T? FindObjectOfType<T>() where T : class => GameObject.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => GameObject.FindObjectsOfType<T>();

    public override string ToString() => $"{(_gameObject?.name ?? "<detached>")} ({GetType().Name})";
}
