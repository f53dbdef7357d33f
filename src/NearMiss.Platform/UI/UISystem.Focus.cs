using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Platform.UI;

public sealed partial class UISystem
{
    // the event calls, made with the system (a lambda is otherwise made at its first use, mid-run)
    private readonly Action<ICancelHandler, BaseEventData> _onCancel = static (h, e) => h.OnCancel(e);
    private readonly Action<IDeselectHandler, BaseEventData> _onDeselect = static (h, e) => h.OnDeselect(e);
    private readonly Action<IMoveHandler, AxisEventData> _onMove = static (h, e) => h.OnMove(e);
    private readonly Action<ISelectHandler, BaseEventData> _onSelect = static (h, e) => h.OnSelect(e);
    private readonly Action<ISubmitHandler, BaseEventData> _onSubmit = static (h, e) => h.OnSubmit(e);

    private GameObject? _selected;
    private bool _selecting;
    private readonly BaseEventData _keyData = new();
    private readonly AxisEventData _axisData = new();
    private MoveDirection _heldDir = MoveDirection.None;
    private float _repeatTimer;

    /// <summary>Seconds a navigation key is held before it repeats, and the repeat interval.</summary>
    public float repeatDelay = 0.4f, repeatInterval = 0.1f;
    /// <summary>When nothing is selected, a navigation key selects the top-left selectable that can be reached.</summary>
    public bool autoSelectOnNavigate = true;

    /// <summary>The focused object (a selectable), or null.</summary>
    public GameObject? currentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
    /// <summary>Selected first when a navigation key is pressed with nothing selected.</summary>
    public GameObject? firstSelectedGameObject { get; set; }
    /// <summary>The current selection came from keys or a gamepad (so it is shown highlighted and Enter activates it).</summary>
    public bool selectionFromNavigation { get; private set; }

    /// <summary>Raised when Escape or gamepad B is pressed (and no text field took it): screens close or go back.</summary>
    public UIEvent onBack { get; } = new();
    /// <summary>Escape / gamepad B was pressed this frame (and no text field took it).</summary>
    public bool backPressedThisFrame { get; private set; }
    /// <summary>Enter / gamepad A went to the focused widget this frame (so it means nothing else to the screen).</summary>
    public bool submittedThisFrame { get; private set; }

    private readonly List<char> _typed = new(16), _virtualTyped = new(16);

    /// <summary>Types text into the focused text field on the next frame (scripted input).</summary>
    public void TypeText(string text) { foreach (char c in text) _virtualTyped.Add(c); }

    private InputField? FocusedField
    {
        get
        {
            var s = currentSelectedGameObject;
            if (s == null) return null;
            var f = s.GetComponent<InputField>();
            return f != null && f.isFocused ? f : null;
        }
    }

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, true);

    /// <param name="fromNavigation">True when keys or a gamepad moved the focus (the selection is then shown).</param>
    public void SetSelectedGameObject(GameObject? go, bool fromNavigation)
    {
        if (_selecting) return;
        if (go == _selected) { if (go != null) selectionFromNavigation = fromNavigation; return; }
        _selecting = true;
        try
        {
            var old = _selected;
            _keyData.Reset();
            if (old != null && !old.IsDestroyed) Execute<IDeselectHandler, BaseEventData>(old, _keyData, _onDeselect);
            _selected = go;
            selectionFromNavigation = go != null && fromNavigation;
            _keyData.Reset();
            _keyData.selectedObject = go;
            if (go != null) Execute<ISelectHandler, BaseEventData>(go, _keyData, _onSelect);
        }
        finally { _selecting = false; }
    }

    private void ProcessKeys()
    {
        var eng = Engine.Current;
        if (eng == null) return;
        var input = eng.Input;
        float dt = eng.UnscaledDeltaTime;
        backPressedThisFrame = false;
        submittedThisFrame = false;

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            var s = sel.GetComponent<Selectable>();
            if (!sel.activeInHierarchy || (s != null && (!s.enabled || !s.IsInteractable()))) { SetSelectedGameObject(null, false); sel = null; }
        }

        var field = FocusedField;
        if (field != null)
        {
            _typed.Clear();
            _typed.AddRange(input.Raw.Typed);
            _typed.AddRange(_virtualTyped);
            _virtualTyped.Clear();
            field.ProcessKeys(input, _typed, dt);
            _heldDir = MoveDirection.None;
            return;
        }

        MoveDirection dir = ReadMove(input, dt);
        if (dir != MoveDirection.None)
        {
            sel = currentSelectedGameObject;
            if (sel == null) { if (autoSelectOnNavigate || firstSelectedGameObject != null) SelectFirst(); }
            else
            {
                _axisData.Reset();
                _axisData.moveDir = dir;
                _axisData.selectedObject = sel;
                Execute<IMoveHandler, AxisEventData>(sel, _axisData, _onMove);
                if (!_axisData.used)
                {
                    var from = sel.GetComponent<Selectable>();
                    var next = from != null ? FindSelectable(from, dir) : null;
                    if (next != null) SetSelectedGameObject(next.gameObject, true);
                    else if (from != null) selectionFromNavigation = true;
                }
                else selectionFromNavigation = true;
            }
        }

        // Space is left out: keyboard driving uses it
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)
                      || input.GetKeyDown(KeyCode.JoystickButton0);
        sel = currentSelectedGameObject;
        // only a selection made with keys or a pad takes Enter/Space: a button clicked earlier must not fire again
        if (submit && sel != null && selectionFromNavigation)
        {
            _keyData.Reset();
            _keyData.selectedObject = sel;
            submittedThisFrame = true;
            Execute<ISubmitHandler, BaseEventData>(sel, _keyData, _onSubmit);
        }

        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1))
        {
            sel = currentSelectedGameObject;
            if (sel != null)
            {
                _keyData.Reset();
                _keyData.selectedObject = sel;
                Execute<ICancelHandler, BaseEventData>(sel, _keyData, _onCancel);
            }
            backPressedThisFrame = true;
            onBack.Invoke();
        }
    }

    private static bool Held(InputState input, MoveDirection d)
    {
        var raw = input.Raw;
        return d switch
        {
            MoveDirection.Up => input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.JoystickDpadUp) || raw.PadLeftY < -0.5f,
            MoveDirection.Down => input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.JoystickDpadDown) || raw.PadLeftY > 0.5f,
            MoveDirection.Left => input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.JoystickDpadLeft) || raw.PadLeftX < -0.5f,
            MoveDirection.Right => input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.JoystickDpadRight) || raw.PadLeftX > 0.5f,
            _ => false,
        };
    }

    private MoveDirection ReadMove(InputState input, float dt)
    {
        if (input.GetKeyDown(KeyCode.Tab))
        {
            _heldDir = MoveDirection.None;
            return input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? MoveDirection.Up : MoveDirection.Down;
        }
        // a fresh press wins; otherwise a held direction repeats
        for (int i = 0; i < 4; i++)
        {
            var d = (MoveDirection)i;
            if (Held(input, d) && d != _heldDir && !(_heldDir != MoveDirection.None && Held(input, _heldDir)))
            {
                _heldDir = d;
                _repeatTimer = repeatDelay;
                return d;
            }
        }
        if (_heldDir == MoveDirection.None) return MoveDirection.None;
        if (!Held(input, _heldDir)) { _heldDir = MoveDirection.None; return MoveDirection.None; }
        _repeatTimer -= dt;
        if (_repeatTimer > 0f) return MoveDirection.None;
        _repeatTimer += repeatInterval;
        if (_repeatTimer < 0f) _repeatTimer = repeatInterval;
        return _heldDir;
    }

    /// <summary>True when a pointer at the selectable's centre would reach it (it is on screen and not covered).</summary>
    private bool Reachable(Selectable s)
    {
        if (!s.isActiveAndEnabled || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) return false;
        for (var t = s.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled && !c.navigable) return false;
        }
        Rect r = s.rectTransform.screenRect;
        if (r.width <= 0 || r.height <= 0) return false;
        var hit = Raycast(r.center);
        if (hit != null && hit.transform.IsChildOf(s.transform)) return true;
        // scrolled out of a list's view: reachable when the list itself is, since it scrolls to the focus
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll == null || scroll.content == null || !s.transform.IsChildOf(scroll.content.transform)) return false;
        Rect v = scroll.viewRect;
        if (v.Contains(r.center)) return false;
        var inView = new Vector2(Math.Clamp(r.center.X, v.x + 1f, v.xMax - 1f), Math.Clamp(r.center.Y, v.y + 1f, v.yMax - 1f));
        var listHit = Raycast(inView);
        return listHit != null && listHit.transform.IsChildOf(scroll.transform);
    }

    private void SelectFirst()
    {
        var first = firstSelectedGameObject;
        if (first != null && !first.IsDestroyed && first.activeInHierarchy)
        {
            // a first choice covered by another screen (a list opened over it) gives way to what can be reached
            var fs = first.GetComponent<Selectable>();
            if (fs == null || Reachable(fs)) { SetSelectedGameObject(first, true); return; }
        }
        if (!autoSelectOnNavigate) return;
        Selectable? best = null;
        Rect bestRect = default;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!Reachable(s)) continue;
            Rect r = s.rectTransform.screenRect;
            if (best == null || r.y < bestRect.y - 1f || (MathF.Abs(r.y - bestRect.y) <= 1f && r.x < bestRect.x)) { best = s; bestRect = r; }
        }
        if (best != null) SetSelectedGameObject(best.gameObject, true);
    }

    /// <summary>The selectable focus moves to from <paramref name="from"/> in a direction (screen space), or null.</summary>
    public Selectable? FindSelectable(Selectable from, MoveDirection dir)
    {
        var nav = from.navigation;
        if (nav.mode == NavigationMode.None) return null;
        if (nav.mode == NavigationMode.Explicit)
        {
            return dir switch
            {
                MoveDirection.Up => nav.selectOnUp,
                MoveDirection.Down => nav.selectOnDown,
                MoveDirection.Left => nav.selectOnLeft,
                MoveDirection.Right => nav.selectOnRight,
                _ => null,
            };
        }
        bool horizontalMove = dir is MoveDirection.Left or MoveDirection.Right;
        if (nav.mode == NavigationMode.Horizontal && !horizontalMove) return null;
        if (nav.mode == NavigationMode.Vertical && horizontalMove) return null;

        Vector2 v = dir switch
        {
            MoveDirection.Left => new(-1, 0),
            MoveDirection.Right => new(1, 0),
            MoveDirection.Up => new(0, -1),
            _ => new(0, 1),
        };
        Rect fr = from.rectTransform.screenRect;
        Vector2 origin = fr.center + new Vector2(v.X * fr.width * 0.5f, v.Y * fr.height * 0.5f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s == from || !Reachable(s)) continue;
            Vector2 off = s.rectTransform.screenRect.center - origin;
            float dot = Vector2.Dot(v, off);
            if (dot <= 0f) continue;
            // favour what lies straight ahead and near: projection over squared distance
            float score = dot / MathF.Max(1e-3f, off.LengthSquared());
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
