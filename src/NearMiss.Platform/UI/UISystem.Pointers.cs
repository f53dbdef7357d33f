/*
 * Turns mouse and touch state into hover, press, drag, click and scroll events for UI objects.
 * Once per shown frame, after Build has refreshed the list that Raycast reads, ProcessPointers
 * samples the mouse and runs ProcessPointer on each pointer, which updates hover and then picks
 * Press, Held or Release by comparing down with wasDown. SetTouch, EndTouch and ScrollWheel only
 * store state for that pass to consume. Each pointer reuses one PointerEventData, so the targets
 * Press stores in it are the ones Held and Release act on. FindUp picks the receiving object by
 * climbing the parents, and Execute calls its handlers.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI.Events;

namespace NearMiss.Platform.UI;

public sealed partial class UISystem
{
    // the event calls, made with the system (a lambda is otherwise made at its first use, mid-run)
    private readonly Action<IBeginDragHandler, PointerEventData> _onBeginDrag = static (h, e) => h.OnBeginDrag(e);
    private readonly Action<IDragHandler, PointerEventData> _onDrag = static (h, e) => h.OnDrag(e);
    private readonly Action<IEndDragHandler, PointerEventData> _onEndDrag = static (h, e) => h.OnEndDrag(e);
    private readonly Action<IInitializePotentialDragHandler, PointerEventData> _onInitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    private readonly Action<IPointerClickHandler, PointerEventData> _onPointerClick = static (h, e) => h.OnPointerClick(e);
    private readonly Action<IPointerDownHandler, PointerEventData> _onPointerDown = static (h, e) => h.OnPointerDown(e);
    private readonly Action<IPointerEnterHandler, PointerEventData> _onPointerEnter = static (h, e) => h.OnPointerEnter(e);
    private readonly Action<IPointerExitHandler, PointerEventData> _onPointerExit = static (h, e) => h.OnPointerExit(e);
    private readonly Action<IPointerUpHandler, PointerEventData> _onPointerUp = static (h, e) => h.OnPointerUp(e);
    private readonly Action<IScrollHandler, PointerEventData> _onScroll = static (h, e) => h.OnScroll(e);

    /// <summary>The pointer id of the mouse (touches use their own ids, 0 and up).</summary>
    public const int MousePointerId = -1;
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>
    /// down is the latest requested state, while wasDown is the state ProcessPointer last handled;
    /// a difference between the two is a press or release edge.
    /// </summary>
    private sealed class PointerState
    {
        public int id;
        public Vector2 pos;
        public bool down, wasDown, seen, remove;
        public readonly PointerEventData data = new();
        public List<GameObject> hovered = new(8), scratch = new(8);

        /// <summary>
        /// Used when a scene begins. Copying down into wasDown means a button still held produces
        /// no press in the new scene, and its later release finds no targets to notify.
        /// </summary>
        public void ClearTargets()
        {
            hovered.Clear();
            data.pointerPress = data.rawPointerPress = data.pointerDrag = data.pointerEnter = null;
            data.dragging = false; data.pressed = false;
            wasDown = down;
        }
    }

    /// <summary>
    /// Index 0 is the mouse, added by the constructor; touches follow it. ProcessPointers relies on
    /// this order.
    /// </summary>
    private readonly List<PointerState> _pointers = new(4);
    private float _virtualScroll;

    /// <summary>Turns the mouse wheel by this many notches on the next frame (scripted input; positive is away from the user).</summary>
    public void ScrollWheel(float notches) => _virtualScroll += notches;

    /// <summary>
    /// Drives a touch pointer (on-screen pedals, tests): it appears when first set, is pressed while <paramref name="down"/>,
    /// and goes away on the frame after it is released. Window pixels, origin top-left.
    /// </summary>
    public void SetTouch(int id, Vector2 position, bool down)
    {
        if (id == MousePointerId) throw new ArgumentOutOfRangeException(nameof(id), "the mouse pointer is driven through Input");
        foreach (var p in _pointers)
        {
            if (p.id != id) continue;
            // Pressing the same id again before it is removed cancels the pending removal.
            p.pos = position; p.down = down; p.remove = !down;
            return;
        }
        if (!down) return;
        _pointers.Add(new PointerState { id = id, pos = position, down = true });
    }

    /// <summary>Releases a touch pointer where it is.</summary>
    public void EndTouch(int id)
    {
        foreach (var p in _pointers) if (p.id == id) { p.down = false; p.remove = true; }
    }

    /// <summary>True when the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
    {
        // Reads the hover target stored by the last pointer pass; it does no new raycast.
        foreach (var p in _pointers) if (p.id == pointerId) return p.data.pointerEnter != null;
        return false;
    }

    /// <summary>The event data of a pointer (null when it is not present).</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in _pointers) if (p.id == pointerId) return p.data;
        return null;
    }

    private void ProcessPointers()
    {
        var eng = Engine.Current;
        if (eng == null) return;
        var input = eng.Input;
        var mouse = _pointers[0];
        mouse.pos = input.MousePosition;
        mouse.down = input.GetKey(KeyCode.Mouse0);
        float wheel = input.ScrollDelta + _virtualScroll;
        // Cleared once read, so queued notches count for a single frame; several ScrollWheel calls
        // before that add up.
        _virtualScroll = 0f;
        // Indexed rather than foreach, because a handler that calls SetTouch may add to the list
        // during the loop. Only the mouse receives the wheel.
        for (int i = 0; i < _pointers.Count; i++) ProcessPointer(_pointers[i], i == 0 ? wheel : 0f);
        // Runs backwards so RemoveAt does not shift entries still to be visited, and stops at 1 to
        // keep the mouse.
        for (int i = _pointers.Count - 1; i >= 1; i--)
        {
            var p = _pointers[i];
            // A touch ended by a handler after its own turn still has wasDown set, so it stays for
            // the next pass and gets its Release first.
            if (p.remove && !p.down && !p.wasDown)
            {
                SetHover(p, null);
                _pointers.RemoveAt(i);
            }
        }
    }

    private void ProcessPointer(PointerState p, float scroll)
    {
        var d = p.data;
        d.pointerId = p.id;
        // A pointer's first pass has no earlier position to compare with, so its delta is zero
        // instead of a jump from the default position.
        d.delta = p.seen ? p.pos - d.position : Vector2.Zero;
        d.position = p.pos;
        p.seen = true;
        d.scrollDelta = scroll;
        GameObject? hit = Raycast(p.pos);
        // a finished touch no longer hovers anything
        SetHover(p, p.remove && !p.down ? null : hit);

        bool pressedNow = p.down && !p.wasDown, releasedNow = !p.down && p.wasDown;
        // Updated before any press or release handler runs, so an exception that escapes one does
        // not repeat the same edge next frame.
        p.wasDown = p.down;
        if (pressedNow) Press(p, hit);
        else if (p.down) Held(p);
        if (releasedNow) Release(p, hit);

        if (scroll != 0f && hit != null)
        {
            d.Reset();
            ExecuteUp<IScrollHandler, PointerEventData>(hit, d, _onScroll);
        }
    }

    private void Press(PointerState p, GameObject? hit)
    {
        var d = p.data;
        d.Reset();
        d.pressed = true;
        d.eligibleForClick = true;
        // Held checks this flag; if a handler clears it during the press, the drag begins on the
        // next held frame without any movement.
        d.useDragThreshold = true;
        d.pressPosition = p.pos;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.selectedObject = _selected;

        // Pressing outside the selected object, empty space included, clears the selection. This
        // happens before pointer-down, so a down handler can select something new without it being
        // cleared again.
        var selectTarget = FindUp<ISelectHandler>(hit);
        if (selectTarget != _selected) SetSelectedGameObject(null, false);

        GameObject? press = ExecuteUp<IPointerDownHandler, PointerEventData>(hit, d, _onPointerDown);
        // With no pointer-down handler at or above the hit, the nearest click handler becomes the
        // press target, so an object that handles only clicks can still be clicked.
        press ??= FindUp<IPointerClickHandler>(hit);
        d.pointerPress = press;
        d.rawPointerPress = hit;
        d.pointerDrag = FindUp<IDragHandler>(hit);
        if (d.pointerDrag != null)
            Execute<IInitializePotentialDragHandler, PointerEventData>(d.pointerDrag, d, _onInitializePotentialDrag);
    }

    private void Held(PointerState p)
    {
        var d = p.data;
        var drag = d.pointerDrag;
        if (drag == null) return;
        // A drag target that went inactive is dropped, so neither further drag events nor an
        // end-drag reach it.
        if (!drag.activeInHierarchy) { d.pointerDrag = null; d.dragging = false; return; }
        if (!d.dragging)
        {
            // Measures the distance from the press point, not this frame's movement, and compares
            // squares to avoid a root. With a threshold of 10, an offset of (6, 8) gives 36 + 64 =
            // 100 and starts the drag.
            bool moved = (p.pos - d.pressPosition).LengthSquared() >= dragThreshold * dragThreshold;
            if (!d.useDragThreshold || moved)
            {
                d.dragging = true;
                Execute<IBeginDragHandler, PointerEventData>(drag, d, _onBeginDrag);
                // When one object is both press and drag target it keeps its press, so it can
                // still be clicked on release.
                if (d.pointerPress != null && d.pointerPress != drag)
                {
                    // the press turned into a drag of something else (a list scrolled): no click
                    Execute<IPointerUpHandler, PointerEventData>(d.pointerPress, d, _onPointerUp);
                    d.eligibleForClick = false;
                    // Pointer-up has just been sent, and clearing the target keeps Release from
                    // sending it twice.
                    d.pointerPress = null;
                }
            }
        }
        // The frame that begins a drag can also send its first drag event; a pointer that is held
        // still sends none.
        if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag != null)
            Execute<IDragHandler, PointerEventData>(d.pointerDrag, d, _onDrag);
    }

    private void Release(PointerState p, GameObject? hit)
    {
        var d = p.data;
        d.Reset();
        d.pressed = false;
        var press = d.pointerPress;
        if (press != null) Execute<IPointerUpHandler, PointerEventData>(press, d, _onPointerUp);
        // Looked up again under the current position: releasing away from the pressed object sends
        // it pointer-up but no click.
        var clickTarget = FindUp<IPointerClickHandler>(hit);
        if (press != null && press == clickTarget && d.eligibleForClick)
            Execute<IPointerClickHandler, PointerEventData>(clickTarget, d, _onPointerClick);
        if (d.dragging && d.pointerDrag != null)
            Execute<IEndDragHandler, PointerEventData>(d.pointerDrag, d, _onEndDrag);
        // Cleared only after the up, click and end-drag calls, so those handlers still see the
        // drag state and targets.
        d.dragging = false;
        d.pointerPress = null; d.rawPointerPress = null; d.pointerDrag = null;
        d.eligibleForClick = false;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it reached (the hit object and its parents).</summary>
    private void SetHover(PointerState p, GameObject? target)
    {
        var d = p.data;
        // An unchanged target needs no events, unless it is non-null while the hovered list is
        // empty.
        if (target == d.pointerEnter && (target == null || p.hovered.Count > 0)) return;
        var next = p.scratch;
        next.Clear();
        // Lists the target first and its root last, so exits below run child to parent and the
        // reversed enter loop runs parent to child.
        for (var t = target?.transform; t != null; t = t.parent) next.Add(t.gameObject);
        d.Reset();
        for (int i = 0; i < p.hovered.Count; i++)
        {
            var old = p.hovered[i];
            // Objects in both lists get nothing: moving from one button to another in the same
            // panel exits the first and enters the second, while the panel stays hovered.
            if (!next.Contains(old) && !old.IsDestroyed)
                Execute<IPointerExitHandler, PointerEventData>(old, d, _onPointerExit);
        }
        d.pointerEnter = target;
        for (int i = next.Count - 1; i >= 0; i--)
        {
            var n = next[i];
            if (!p.hovered.Contains(n))
                Execute<IPointerEnterHandler, PointerEventData>(n, d, _onPointerEnter);
        }
        // Swaps the two lists instead of allocating one per hover change.
        p.scratch = p.hovered;
        p.hovered = next;
    }

    // ================= handler dispatch =================

    /// <summary>The first object at or above <paramref name="go"/> with an enabled handler of type T.</summary>
    internal static GameObject? FindUp<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        // Inactive objects count as having no handler, so FindUp passes over them and goes on
        // climbing.
        if (!go.activeInHierarchy) return false;
        var cs = go._components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].enabled && !cs[i]._destroyed) return true;
        return false;
    }

    /// <summary>Runs the handler on every enabled component of <paramref name="go"/> that has it; true when any did.</summary>
    internal static bool Execute<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class
    {
        if (go == null || !go.activeInHierarchy) return false;
        var cs = go._components;
        bool any = false;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is not T h || !c.enabled || c._destroyed) continue;
            // Set before the call, so a handler that throws still counts as having run.
            any = true;
            // A ComponentException is passed on to the caller; any other exception is reported
            // against its component, and the remaining handlers still run.
            try { call(h, data); }
            catch (ComponentException) { throw; }
            catch (Exception e) { Engine.Current?.Report(c, e); }
        }
        return any;
    }

    /// <summary>
    /// Only the nearest object with a handler is called, and it is returned even if that handler
    /// failed; Press keeps it as the press target.
    /// </summary>
    private static GameObject? ExecuteUp<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class
    {
        var target = FindUp<T>(go);
        if (target != null) Execute(target, data, call);
        return target;
    }
}
