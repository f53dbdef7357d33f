using System.Numerics;
using NearMiss.Platform.Scenes;

namespace NearMiss.Platform.Core;

/// <summary>
/// A named object in a scene: active flag, layer (0–31), tag, a transform and a list of components.
/// Creating one puts it in the active scene; components added to an active object get Awake and OnEnable at once.
/// </summary>
public sealed class GameObject
{
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(4);
    internal bool _destroyed, _markedForDestroy;
    internal Scene _scene;
    internal int _registryIndex = -1;

    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    internal GameObject(string name, Transform? parent)
    {
        _name = name;
        var engine = Engine.Require;
        _scene = parent?.gameObject._scene ?? engine.Scenes.ActiveSceneHandle;
        transform = new Transform();
        transform._gameObject = this;
        _components.Add(transform);
        transform._awoken = true;
        engine.Register(this);
        if (parent != null) transform.SetParentInternal(parent, false);
        _activeInHierarchy = _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
    }

    public string name { get => _name; set => _name = value ?? ""; }
    public string tag
    {
        get => _tag;
        set { if (!string.Equals(_tag, value, StringComparison.Ordinal)) { _tag = value; TagVersion++; } }
    }
    private string _tag = "Untagged";

    /// <summary>Bumped whenever any object's tag changes (look-ups by tag keep their answer until then).</summary>
    internal static int TagVersion { get; private set; }

    /// <summary>Layer 0–31; physics filtering uses each collider's own object's layer.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0–31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    internal event Action<GameObject>? LayerChanged;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public bool IsDestroyed => _destroyed;
    /// <summary>True once Destroy was called (it takes effect at the end of the frame).</summary>
    public bool IsMarkedForDestroy => _markedForDestroy || _destroyed;
    public Scene scene => _scene;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.Require.RefreshActive(this);
    }

    // ---------- components ----------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{_name}'");
        if (c._gameObject != null) throw new ArgumentException("component already attached", nameof(c));
        c._gameObject = this;
        c._typeInfo = ComponentTypeInfo.Get(c.GetType());
        _components.Add(c);
        Engine.Require.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
        foreach (var ch in transform._children) ch.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;

    // ---------- messages ----------
    /// <summary>Calls the named method on every enabled-or-not component of this object (skipped when inactive).</summary>
    // the call a message makes, made with the type (when the first object is), not at the first message of a run
    private static readonly Func<Component, string, object?, bool> s_send = static (cc, n, v) => MessageCache.Send(cc, n, v);
    static GameObject() { }

    public void SendMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            Engine.Require.Guard(c, methodName, s_send, methodName, value);
        }
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        SendMessage(methodName, value);
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.BroadcastMessage(methodName, value);
    }

    /// <summary>
    /// Looks up now what a later <see cref="SendMessage"/> (or, with <paramref name="descendants"/>,
    /// <see cref="BroadcastMessage"/>) of this name finds on the object's components, without calling anything:
    /// pooled objects do it at load so a message during play costs no reflection.
    /// </summary>
    public void PrepareMessage(string methodName, bool descendants = false)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++) if (!list[i]._destroyed) MessageCache.Prepare(list[i], methodName);
        if (!descendants) return;
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.PrepareMessage(methodName, true);
    }

    public bool CompareTag(string t) => tag == t;

    // ---------- statics ----------
    /// <summary>Marks an object for destruction at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj._destroyed) return;
        Engine.Require.MarkDestroy(obj, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        if (c is Transform) { Destroy(c._gameObject); return; }
        Engine.Require.MarkDestroy(c);
    }

    /// <summary>Destroys at once (tests, tools). Prefer <see cref="Destroy(GameObject?, float)"/> in game code.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        Engine.Require.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        Engine.Require.Scenes.MoveToPersistent(root);
    }

    public static GameObject Instantiate(Template template) => template.Create(null, null, null);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) => template.Create(position, rotation, null);
    public static GameObject Instantiate(Template template, Transform? parent) => template.Create(null, null, parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) => template.Create(position, rotation, parent);

    /// <summary>First active, enabled-or-not component of type T in the loaded scenes (creation order).</summary>
    public static T? FindObjectOfType<T>() where T : class => Engine.Require.FindFirst<T>();
    public static T[] FindObjectsOfType<T>() where T : class => Engine.Require.FindAll<T>();
    /// <summary>First active object with this name.</summary>
    public static GameObject? Find(string name) => Engine.Require.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Engine.Require.FindByTag(tag);

    public override string ToString() => _name;
}
