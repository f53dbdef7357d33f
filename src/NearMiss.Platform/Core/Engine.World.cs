/*
 * Keeps the engine's objects and components alive, called and destroyed in a fixed order. A
 * component is woken and enabled when added or when its object becomes active, then waits in the
 * pending list until Start has run, which lets the update phases call it. Removal during a frame
 * only nulls a slot in the shared lists, so loops that walk them by index stay valid. The other
 * half of the class runs the phases from its frame loop, then calls ProcessDestroys, CompactPhases
 * and CompactRegistry at the end of the frame, when no phase is being walked.
 */
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;
namespace NearMiss.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// An object's _registryIndex is its slot here. Destroyed objects leave a null until
    /// CompactRegistry closes the gaps, so each walk must test for null.
    /// </summary>
    private readonly List<GameObject?> _objects = new(256);
    private bool _registryDirty;
    /// <summary>
    /// Each component stores its own slot in these lists (_updIdx, _fixIdx, _lateIdx, _startIdx,
    /// _guiIdx), with -1 meaning not listed. List and index must change together.
    /// </summary>
    private readonly List<Component?> _update = new(128), _fixed = new(64), _late = new(64), _pendingStart = new(64), _gui = new(4);
    private bool _phasesDirty;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// The remaining time is in scaled seconds, so it stands still while the time scale is zero.
    /// </summary>
    private readonly List<(GameObject go, float remaining)> _delayedDestroys = new();
    private int _buildDepth;
    private readonly List<Component> _deferred = new();

    /// <summary>Number of live objects (all scenes).</summary>
    public int ObjectCount { get { int n = 0; foreach (var o in _objects) if (o != null && !o._destroyed) n++; return n; } }

    /// <summary>Every live object, active or not (tools and tests).</summary>
    public IEnumerable<GameObject> AllObjects { get { foreach (var o in _objects) if (o != null && !o._destroyed) yield return o; } }

    internal void Register(GameObject go)
    {
        go._registryIndex = _objects.Count;
        _objects.Add(go);
    }

    // ---------------- deferred awake while building templates and scenes ----------------

    /// <summary>
    /// While the returned scope is open, components added get no Awake/OnEnable; they run when the outermost scope closes,
    /// so a builder can fill in fields first. Templates and scene builders open one.
    /// </summary>
    public BuildScope DeferAwake() { _buildDepth++; return new BuildScope(this); }

    /// <summary>
    /// Each Dispose lowers the depth by one, so a scope must be disposed exactly once, or the count
    /// no longer matches the open scopes.
    /// </summary>
    public readonly struct BuildScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.EndBuild();
    }

    private void EndBuild()
    {
        // With two nested scopes the inner close takes the depth from 2 to 1 and returns; the
        // outer one reaches 0 and wakes the components. The depth is already 0 while they wake, so
        // a component that an Awake adds to an active object wakes at once.
        if (--_buildDepth > 0) return;
        // components added by awakes below are appended and processed in the same pass
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            // Components on inactive objects are dropped here without loss: SetHierarchyActive
            // wakes them when the object is activated later.
            if (c._destroyed || c._gameObject == null || !c._gameObject.activeInHierarchy || c._gameObject._markedForDestroy) continue;
            AwakeAndEnable(c);
        }
        _deferred.Clear();
    }

    // ---------------- lifecycle ----------------

    internal void OnComponentAdded(Component c)
    {
        // Outside a build scope, a component added to an inactive object is left asleep until
        // activation reaches it.
        if (_buildDepth > 0) { _deferred.Add(c); return; }
        if (c._gameObject!.activeInHierarchy) AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            // Set before the call, so a nested activation cannot run Awake twice. An Awake that
            // throws still counts as done.
            c._awoken = true;
            var sample = Profiler.Begin();
            try { c.Awake(); } catch (Exception e) { Report(c, e); }
            if (sample.Ticks != 0) Profiler.End(c._typeInfo!.ProfileAwakeSection(), sample);
        }
        var go = c._gameObject;
        // Awake may have destroyed or deactivated its own object, so the state is read again
        // before enabling.
        if (go == null || c._destroyed || go._markedForDestroy || go._destroyed) return;
        // The _enabledCalled test covers an Awake that switched the component off and on, since
        // OnComponentEnabledChanged has then enabled it already.
        if (c.enabled && go.activeInHierarchy && !c._enabledCalled) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        // Set before OnEnable, so a component that disables itself there is seen as enabled and
        // gets its matching OnDisable.
        c._enabledCalled = true;
        var ti = c._typeInfo!;
        // Start runs once in a component's life. One disabled before its Start loses its slot in
        // Unphase and is queued again here at the next enable.
        if (!c._started && c._startIdx < 0) { c._startIdx = _pendingStart.Count; _pendingStart.Add(c); }
        // frames never shown: what only makes the picture is not called at all
        bool drawn = !(ti.PictureOnly && Options.NothingShown);
        if (ti.HasUpdate && drawn && c._updIdx < 0) { c._updIdx = _update.Count; _update.Add(c); }
        if (ti.HasFixedUpdate && c._fixIdx < 0) { c._fixIdx = _fixed.Count; _fixed.Add(c); }
        if (ti.HasLateUpdate && drawn && c._lateIdx < 0) { c._lateIdx = _late.Count; _late.Add(c); }
        if (ti.HasGui && c._guiIdx < 0) { c._guiIdx = _gui.Count; _gui.Add(c); }
        var sample = Profiler.Begin();
        try { c.OnEnable(); } catch (Exception e) { Report(c, e); }
        if (sample.Ticks != 0) { Profiler.End(ti.ProfileEnableSection(false), sample); sample = Profiler.Begin(); }
        ComponentEnabled?.Invoke(c);
        if (sample.Ticks != 0) Profiler.End(ti.ProfileEnableSection(true), sample);
    }

    private void DisableComponent(Component c)
    {
        // Pairs each OnDisable with an earlier OnEnable; a component that was awake but never
        // enabled gets neither.
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        // Leaving the lists before OnDisable means a phase now running finds a null in this slot
        // and passes over it.
        Unphase(c);
        try { c.OnDisable(); } catch (Exception e) { Report(c, e); }
        ComponentDisabled?.Invoke(c);
    }

    /// <summary>Raised after a component's OnEnable / OnDisable (physics, audio and UI track membership with these).</summary>
    public event Action<Component>? ComponentEnabled, ComponentDisabled;

    /// <summary>
    /// Slots are nulled, not removed, because removal would shift later entries under a running
    /// loop. The pending list needs no dirty flag, since RunPendingStarts empties it itself.
    /// </summary>
    private void Unphase(Component c)
    {
        if (c._updIdx >= 0) { Clear(_update, c._updIdx, c); c._updIdx = -1; _phasesDirty = true; }
        if (c._fixIdx >= 0) { Clear(_fixed, c._fixIdx, c); c._fixIdx = -1; _phasesDirty = true; }
        if (c._lateIdx >= 0) { Clear(_late, c._lateIdx, c); c._lateIdx = -1; _phasesDirty = true; }
        if (c._guiIdx >= 0) { Clear(_gui, c._guiIdx, c); c._guiIdx = -1; _phasesDirty = true; }
        if (c._startIdx >= 0) { Clear(_pendingStart, c._startIdx, c); c._startIdx = -1; }
    }

    private static void Clear(List<Component?> list, int index, Component c)
    {
        // an object of another engine (a stale static reference) holds an index into that engine's lists, not ours
        if ((uint)index < (uint)list.Count && ReferenceEquals(list[index], c)) list[index] = null;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        var go = c._gameObject;
        if (go == null || c._destroyed || c is Transform) return;
        // While building, the new value of enabled is simply kept; AwakeAndEnable reads it when
        // the scope closes.
        if (_buildDepth > 0 && !c._awoken) return;
        if (!go.activeInHierarchy || !c._awoken) return;
        if (c.enabled && !c._enabledCalled && !go._markedForDestroy) EnableComponent(c);
        else if (!c.enabled && c._enabledCalled) DisableComponent(c);
    }

    internal void RefreshActive(GameObject go)
    {
        // A root has no parent and counts as having an active one, so its own activeSelf decides.
        bool parentActive = go.transform._parent?.gameObject.activeInHierarchy ?? true;
        SetHierarchyActive(go, parentActive && go.activeSelf);
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        if (go._destroyed) return;
        bool was = go._activeInHierarchy;
        // Stored before any callback, so activeInHierarchy already gives the new state inside
        // OnEnable and OnDisable.
        go._activeInHierarchy = active;
        if (was != active)
        {
            var cs = go._components;
            if (active)
            {
                // OnComponentAdded may have queued the component already, hence the Contains test
                // against a second entry.
                if (_buildDepth > 0) { for (int i = 0; i < cs.Count; i++) if (!cs[i]._awoken && cs[i] is not Transform && !_deferred.Contains(cs[i])) _deferred.Add(cs[i]); }
                else
                {
                    for (int i = 0; i < cs.Count; i++)
                    {
                        var c = cs[i];
                        if (c is Transform || c._destroyed) continue;
                        AwakeAndEnable(c);
                        // A callback may deactivate this object again. The nested call has then
                        // disabled what was enabled so far, and the remaining components must stay
                        // asleep.
                        if (!go._activeInHierarchy) break;
                    }
                }
            }
            else
            {
                for (int i = 0; i < cs.Count; i++)
                {
                    var c = cs[i];
                    if (c is Transform || c._destroyed) continue;
                    DisableComponent(c);
                }
                Routines.StopAllOf(go);
            }
            ActiveChanged?.Invoke(go);
        }
        // Children are visited even when this object's state did not change; each acts only if its
        // own state differs. Parents' components are handled before those of their children.
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            SetHierarchyActive(child, active && child.activeSelf);
        }
    }

    /// <summary>Raised when an object's active-in-hierarchy state changes.</summary>
    public event Action<GameObject>? ActiveChanged;

    private void RunPendingStarts()
    {
        // Start may create objects that need starting too: loop until the list is drained
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c == null) continue;
            // Slot and index are released before Start, so a component skipped below can be queued
            // again by a later enable.
            _pendingStart[i] = null;
            c._startIdx = -1;
            if (c._destroyed || c._started || !c.isActiveAndEnabled || c._gameObject!._markedForDestroy) continue;
            // Set even for types without a Start, because RunPhase calls only components that have
            // this flag.
            c._started = true;
            if (c._typeInfo!.HasStart)
            {
                var sample = Profiler.Begin();
                try { c.Start(); } catch (Exception e) { Report(c, e); }
                if (sample.Ticks != 0) Profiler.End(c._typeInfo.ProfileStartSection(), sample);
            }
        }
        _pendingStart.Clear();
    }

    /// <summary>
    /// The count is read anew on each pass, so a component enabled during the phase is reached too,
    /// but it is called only if its Start ran earlier. Objects marked for destruction get no more
    /// calls, although they live until the end of the frame.
    /// </summary>
    private void RunPhase(List<Component?> list, int which)
    {
        if (Profiler.Enabled) { RunPhaseProfiled(list, which); return; }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c._started || c._gameObject!._markedForDestroy) continue;
            CallPhase(c, which);
        }
    }

    private void CallPhase(Component c, int which)
    {
        try
        {
            switch (which)
            {
                case 0: c.Update(); break;
                case 1: c.FixedUpdate(); break;
                default: c.LateUpdate(); break;
            }
        }
        catch (Exception e) { Report(c, e); }
    }

    private void CompactPhases()
    {
        if (!_phasesDirty) return;
        _phasesDirty = false;
        Compact(_update, 0); Compact(_fixed, 1); Compact(_late, 2); Compact(_gui, 3);
    }

    /// <summary>
    /// Closes gaps and keeps the order: A, null, B becomes A, B, with B's index going from 2 to 1.
    /// The index must be rewritten, or Clear would find another component in the slot and leave
    /// this one listed.
    /// </summary>
    private static void Compact(List<Component?> list, int which)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            list[w] = c;
            switch (which) { case 0: c._updIdx = w; break; case 1: c._fixIdx = w; break; case 2: c._lateIdx = w; break; default: c._guiIdx = w; break; }
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private void CompactRegistry()
    {
        if (!_registryDirty) return;
        _registryDirty = false;
        int w = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null) continue;
            o._registryIndex = w;
            _objects[w++] = o;
        }
        if (w < _objects.Count) _objects.RemoveRange(w, _objects.Count - w);
    }

    // ---------------- destruction ----------------

    internal void MarkDestroy(GameObject go, float delay)
    {
        // A delayed object is not marked yet, so it runs and can be found normally until its time
        // is up.
        if (delay > 0f) { _delayedDestroys.Add((go, delay)); return; }
        if (go._markedForDestroy) return;
        go._markedForDestroy = true;
        _destroyQueue.Add(go);
    }

    internal void MarkDestroy(Component c)
    {
        if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Walked backwards, so RemoveAt shifts only entries already handled. An expired object
            // joins the queue and is destroyed in this same call.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (go, rem) = _delayedDestroys[i];
                // A delay of 0.05 with frames of 0.02 leaves 0.03, then 0.01, then falls below
                // zero on the third pass.
                rem -= DeltaTime;
                if (rem <= 0f) { _delayedDestroys.RemoveAt(i); MarkDestroy(go, 0f); }
                else _delayedDestroys[i] = (go, rem);
            }
        }
        // Reading the count each time lets a component marked by another's OnDestroy go in the
        // same pass.
        for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._gameObject != null && c._gameObject.activeInHierarchy) DisableComponent(c);
        Unphase(c);
        // Set before OnDestroy, so destroying the component again from there returns at the first
        // line.
        c._destroyed = true;
        // A component that never woke gets no OnDestroy, though ComponentDestroyed is still raised
        // for it.
        if (c._awoken && !c._destroyCalled)
        {
            c._destroyCalled = true;
            try { c.OnDestroy(); } catch (Exception e) { Report(c, e); }
        }
        Routines.StopAll(c);
        c._gameObject?._components.Remove(c);
        ComponentDestroyed?.Invoke(c);
    }

    /// <summary>Raised once per destroyed component, after its OnDestroy.</summary>
    public event Action<Component>? ComponentDestroyed;

    internal void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        // children first, so a parent's OnDestroy still finds nothing half-alive below it
        var ch = go.transform._children;
        // Backwards, because each child removes itself from this list as it is destroyed.
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject);
        go._markedForDestroy = true;
        var cs = go._components;
        // All of the object's components are disabled before the first OnDestroy runs.
        if (go._activeInHierarchy)
            for (int i = 0; i < cs.Count; i++) if (cs[i] is not Transform) DisableComponent(cs[i]);
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            Unphase(c);
            c._destroyed = true;
            if (c._awoken && !c._destroyCalled && c is not Transform)
            {
                c._destroyCalled = true;
                try { c.OnDestroy(); } catch (Exception e) { Report(c, e); }
            }
            ComponentDestroyed?.Invoke(c);
        }
        Routines.StopAllOf(go);
        go._destroyed = true;
        go._activeInHierarchy = false;
        go.transform._parent?._children.Remove(go.transform);
        go.transform._parent = null;
        // The slot is nulled only if it still holds this object; the other objects keep their
        // indices until CompactRegistry runs.
        if (go._registryIndex >= 0 && go._registryIndex < _objects.Count && _objects[go._registryIndex] == go)
            _objects[go._registryIndex] = null;
        go._registryIndex = -1;
        _registryDirty = true;
    }

    /// <summary>Destroys every root object except those in the kept scene (a single scene load).</summary>
    internal void DestroySceneObjects(Scene keep)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || o._destroyed || o._scene.handle == keep.handle) continue;
            // Children are skipped because DestroyNow on their root takes them along.
            if (o.transform._parent != null) continue;
            DestroyNow(o);
        }
        _delayedDestroys.Clear();
    }

    // ---------------- queries ----------------

    internal T? FindFirst<T>() where T : class
    {
        // Compaction keeps the order of registration, so the earliest registered match wins.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || !o.activeInHierarchy || o._markedForDestroy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Returns a new array, empty when nothing matches, so the caller may destroy or create objects
    /// while walking it.
    /// </summary>
    internal T[] FindAll<T>() where T : class
    {
        var r = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || !o.activeInHierarchy || o._markedForDestroy) continue;
            foreach (var c in o._components) if (c is T t && !c._destroyed) r.Add(t);
        }
        return r.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.activeInHierarchy && !o._markedForDestroy && o.name == name) return o;
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o != null && o.activeInHierarchy && !o._markedForDestroy && o.tag == tag) return o;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every live active component of type T without allocating.</summary>
    public void ForEach<T>(Action<T> visit) where T : class
    {
        // Unlike the finders, this also visits objects marked for destruction. It walks the live
        // lists, and an exception from the visitor ends the walk.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o == null || !o.activeInHierarchy) continue;
            var cs = o._components;
            for (int j = 0; j < cs.Count; j++) if (cs[j] is T t && !cs[j]._destroyed) visit(t);
        }
    }

    internal void ForEachGui(Overlay overlay)
    {
        // only the components that draw immediate-mode GUI, in the order they were enabled
        for (int i = 0; i < _gui.Count; i++)
        {
            var c = _gui[i];
            // Only enabling is tested here, not _started as in RunPhase.
            if (c == null || c._destroyed || !c._enabledCalled) continue;
            try { c.OnGUI(overlay); } catch (Exception e) { Report(c, e); }
        }
    }
}
