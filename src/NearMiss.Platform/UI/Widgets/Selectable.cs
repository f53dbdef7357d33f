/*
 * Tracks pointer and focus events for a widget and turns them into one visual state and a tint.
 * The event handlers keep the counters and the selection flag, currentSelectionState ranks them,
 * and UpdateTint eases the target graphic toward that state's colour. Enabling registers the
 * widget with the current UISystem, and disabling undoes this and clears the pointer counts.
 * Subclasses that override these handlers must call the base versions to keep that state right.
 */
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Events;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// Base of the widgets that take focus and pointer presses (<see cref="Button"/>, <see cref="Slider"/>, <see cref="Toggle"/>,
/// <see cref="InputField"/>). Tints <see cref="targetGraphic"/> by state. It is interactable when <see cref="interactable"/>
/// is set and no <see cref="CanvasGroup"/> above it says otherwise.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;
    public Navigation navigation = Navigation.defaultNavigation;

    /// <summary>
    /// Counts rather than flags, so with two pointers on the widget, lifting one leaves it pressed.
    /// </summary>
    internal int _pointersInside, _pointersDown;
    internal bool _hasSelection;
    private Color _tint = Color.white;
    /// <summary>
    /// False until the first UpdateTint after enabling, which then takes the state's colour at once
    /// instead of fading.
    /// </summary>
    private bool _tintValid;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can't be used gives up focus. The flag is already false here, so code
            // run by the deselection sees it as non-interactable.
            if (!value && _hasSelection) UISystem.Current?.SetSelectedGameObject(null);
        }
    }

    /// <summary>Interactable and allowed by every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object to the root, nearest group first, skipping disabled groups. The
        // first non-interactable group refuses; a group with ignoreParentGroups ends the walk. So
        // an interactable group that ignores its parents allows the widget even under a
        // non-interactable panel.
        for (var t = transform; t != null; t = t.parent)
        {
            var cs = t.gameObject._components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        // The order is the priority: a held widget that becomes non-interactable shows Disabled,
        // and a press hides the focus tint. Selected needs focus that came from navigation;
        // otherwise a focused widget shows Highlighted or Normal.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointersDown > 0) return SelectionState.Pressed;
            if (_hasSelection && (UISystem.Current?.selectionFromNavigation ?? false)) return SelectionState.Selected;
            if (_pointersInside > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected object (focus).</summary>
    public void Select() => UISystem.Current?.SetSelectedGameObject(gameObject);

    internal void UpdateTint(float unscaledDt)
    {
        if (targetGraphic == null) return;
        var cb = colors;
        Color target = currentSelectionState switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            _ => cb.normalColor,
        } * cb.colorMultiplier;
        if (!_tintValid || cb.fadeDuration <= 0f) { _tint = target; _tintValid = true; }
        else _tint = Color.Lerp(_tint, target, unscaledDt / cb.fadeDuration);
        targetGraphic._tint = _tint;
    }

    protected internal override void Awake()
    {
        // A graphic assigned earlier wins over the one on this object.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _tintValid = false;
        UISystem.Current?.RegisterSelectable(this);
    }

    protected internal override void OnDisable()
    {
        // The matching up and exit events may not arrive once disabled. If they come late, the
        // checks for zero in those handlers keep the counts from going negative.
        _pointersInside = 0; _pointersDown = 0;
        if (targetGraphic != null) targetGraphic._tint = Color.white;
        _tintValid = false;
        var ui = UISystem.Current;
        if (ui != null)
        {
            if (_hasSelection) ui.SetSelectedGameObject(null);
            ui.UnregisterSelectable(this);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Counted even when not interactable, so the later release stays balanced.
        _pointersDown++;
        if (IsInteractable()) UISystem.Current?.SetSelectedGameObject(gameObject, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData) { if (_pointersDown > 0) _pointersDown--; }
    public virtual void OnPointerEnter(PointerEventData eventData) => _pointersInside++;
    public virtual void OnPointerExit(PointerEventData eventData) { if (_pointersInside > 0) _pointersInside--; }
    public virtual void OnSelect(BaseEventData eventData) => _hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => _hasSelection = false;
}
