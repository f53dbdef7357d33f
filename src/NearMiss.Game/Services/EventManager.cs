using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// The process-wide named-event bus and the next-frame queue. One bus lives on a persistent object for the whole
/// process; a listener registered by a component is dropped when that component is destroyed, so scene listeners
/// do not pile up while the persistent managers keep theirs.
/// Named events run on the caller's stack (main loop only). The next-frame queue may be appended to from any
/// thread and is drained at the bus's next per-frame update, callbacks running outside the lock.
/// </summary>
public sealed class EventManager : Component
{
    private struct Listener
    {
        public Action? callback;
        public Component? owner;
    }

    private sealed class ListenerList
    {
        // room for a run's pooled listeners, so one first appearing mid-run does not grow the list
        public readonly List<Listener> items = new(128);
    }

    private static EventManager? eventManager;
    private static Engine? s_engine;

    private static readonly object s_queueLock = new();
    private static readonly Queue<Action> eventStack = new();

    private readonly Dictionary<string, ListenerList> eventDictionary = new(StringComparer.Ordinal);
    // owners with at least one registration, so a destroyed component costs nothing unless it listened
    private readonly HashSet<Component> _owners = new(128, ReferenceEqualityComparer.Instance);
    private int _triggerDepth;
    private bool _needsCompact;
    private Engine? _engine;

    /// <summary>The bus of this process, created on first use on a persistent object named "EventManager".</summary>
    public static EventManager instance
    {
        get
        {
            var engine = Engine.Require;
            if (eventManager != null && s_engine == engine && eventManager.IsAlive) return eventManager;
            if (s_engine != engine)
            {
                // a new engine (a test, a fresh host) starts with an empty queue
                lock (s_queueLock) eventStack.Clear();
            }
            eventManager = FindObjectOfType<EventManager>();
            s_engine = engine;
            if (eventManager == null)
            {
                var go = new GameObject("EventManager");
                DontDestroyOnLoad(go);
                eventManager = go.AddComponent<EventManager>();
            }
            return eventManager;
        }
    }

    protected override void Awake()
    {
        if (eventManager != null && eventManager != this && eventManager.IsAlive && s_engine == Engine.Current)
        {
            Destroy(gameObject);
            return;
        }
        eventManager = this;
        s_engine = Engine.Current;
        DontDestroyOnLoad(gameObject);
        _engine = Engine.Current;
        if (_engine != null) _engine.ComponentDestroyed += OnComponentDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.ComponentDestroyed -= OnComponentDestroyed;
        if (eventManager == this) eventManager = null;
    }

    /// <summary>Adds a callback under a name. When the callback is a component's method, it is dropped with that component.</summary>
    public static void StartListening(string eventName, Action listener) =>
        StartListening(eventName, listener, listener?.Target as Component);

    /// <summary>Adds a callback under a name, dropped when <paramref name="owner"/> is destroyed (null: lives with the process).</summary>
    public static void StartListening(string eventName, Action listener, Component? owner)
    {
        if (eventName == null || listener == null) return;
        var bus = instance;
        if (!bus.eventDictionary.TryGetValue(eventName, out var list))
        {
            list = new ListenerList();
            bus.eventDictionary.Add(eventName, list);
        }
        list.items.Add(new Listener { callback = listener, owner = owner });
        if (owner != null) bus._owners.Add(owner);
    }

    /// <summary>Removes one registration (the last one) of the callback under the name.</summary>
    public static void StopListening(string eventName, Action listener)
    {
        var bus = eventManager;
        if (bus == null || s_engine != Engine.Current || eventName == null || listener == null) return;
        if (!bus.eventDictionary.TryGetValue(eventName, out var list)) return;
        var items = list.items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].callback != null && items[i].callback!.Equals(listener))
            {
                if (bus._triggerDepth > 0) { items[i] = default; bus._needsCompact = true; }
                else items.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Runs every callback under the name now, in the order added. A name nobody listens to is ignored.</summary>
    public static void TriggerEvent(string eventName)
    {
        var bus = eventManager;
        if (bus == null || s_engine != Engine.Current || !bus.IsAlive || eventName == null) return;
        if (!bus.eventDictionary.TryGetValue(eventName, out var list)) return;
        var items = list.items;
        int count = items.Count; // listeners added while running wait for the next trigger
        bus._triggerDepth++;
        try
        {
            for (int i = 0; i < count && i < items.Count; i++)
            {
                var l = items[i];
                if (l.callback == null) continue;
                if (l.owner != null && !l.owner.IsAlive) continue;
                l.callback();
            }
        }
        finally
        {
            bus._triggerDepth--;
            if (bus._triggerDepth == 0 && bus._needsCompact) bus.Compact();
        }
    }

    /// <summary>Queues a callback for the next frame of the main loop. Safe from any thread.</summary>
    public static void AddEventNextFrame(Action listener)
    {
        if (listener == null) return;
        lock (s_queueLock) eventStack.Enqueue(listener);
    }

    /// <summary>Callbacks waiting for the next frame.</summary>
    public static int PendingNextFrame { get { lock (s_queueLock) return eventStack.Count; } }

    /// <summary>Number of callbacks registered under a name (dropped ones excluded).</summary>
    public static int ListenerCount(string eventName)
    {
        var bus = eventManager;
        if (bus == null || s_engine != Engine.Current || !bus.eventDictionary.TryGetValue(eventName, out var list)) return 0;
        int n = 0;
        foreach (var l in list.items) if (l.callback != null && (l.owner == null || l.owner.IsAlive)) n++;
        return n;
    }

    protected override void Update() => DrainNextFrame();

    private static void DrainNextFrame()
    {
        // each callback is taken off the queue before it runs, so one that throws is not run again,
        // and one queued during the drain runs in this same drain
        while (true)
        {
            Action? next;
            lock (s_queueLock)
            {
                if (eventStack.Count == 0) return;
                next = eventStack.Dequeue();
            }
            next();
        }
    }

    private void OnComponentDestroyed(Component c)
    {
        if (!_owners.Remove(c)) return;
        foreach (var list in eventDictionary.Values)
        {
            var items = list.items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(items[i].owner, c)) continue;
                if (_triggerDepth > 0) { items[i] = default; _needsCompact = true; }
                else items.RemoveAt(i);
            }
        }
    }

    private void Compact()
    {
        _needsCompact = false;
        foreach (var list in eventDictionary.Values)
        {
            var items = list.items;
            for (int i = items.Count - 1; i >= 0; i--) if (items[i].callback == null) items.RemoveAt(i);
        }
    }
}
