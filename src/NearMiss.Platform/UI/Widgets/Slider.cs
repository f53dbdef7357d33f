/*
 * Maps a pointer position or arrow key to a number in a range and shows it by moving anchors.
 * Pointer input goes through SetFromPointer to normalizedValue, and arrows through OnMove to
 * value; both end in Set, as do changes to the range. Set clamps, rounds, updates the visuals and
 * notifies last, so listeners read a finished state.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the slider (or
/// the arrows along its axis while it has focus). It stretches <see cref="fillRect"/> and places <see cref="handleRect"/> to show it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>
    /// A plain field: a new direction shows at the next Set or OnEnable.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Changing a bound reapplies the value and may notify. With value 0 in 0–1, setting the
    /// minimum to 10 moves it to 1, and setting the maximum to 20 then moves it to 10. Set both
    /// bounds before the value.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float normalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Ordered because Math.Clamp throws when its minimum exceeds its maximum, which happens
        // while bounds are set one by one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a new range alone moves its fraction.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Writes anchors along the slider's axis only and keeps the other axis. At 0.3, a
    /// left-to-right fill spans 0 to 0.3 with the handle at 0.3; right-to-left, it spans 0.7 to 1
    /// with the handle at 0.7.
    /// </summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 aMin = fillRect.anchorMin, aMax = fillRect.anchorMax;
            if (axis == 0) { if (Reversed) { aMin.X = 1 - n; aMax.X = 1; } else { aMin.X = 0; aMax.X = n; } }
            else { if (Reversed) { aMin.Y = 1 - n; aMax.Y = 1; } else { aMin.Y = 0; aMax.Y = n; } }
            fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
        }
        if (handleRect != null)
        {
            float p = Reversed ? 1 - n : n;
            Vector2 aMin = handleRect.anchorMin, aMax = handleRect.anchorMax;
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's parent, else the slider itself.</summary>
    private Rect DragArea()
    {
        // Anchors are fractions of the parent, so measuring in that same parent puts the handle
        // where the pointer is.
        var area = handleRect?.parentRect ?? fillRect?.parentRect;
        return (area ?? rectTransform).screenRect;
    }

    private void SetFromPointer(Vector2 p)
    {
        Rect r = DragArea();
        // Window y grows downward, so vertical sliders measure up from yMax. With an area starting
        // at x = 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 when reversed.
        float t = Horizontal
            ? (r.width > 0 ? (p.X - r.x) / r.width : 0)
            : (r.height > 0 ? (r.yMax - p.Y) / r.height : 0);
        if (Reversed) t = 1 - t;
        normalizedValue = Mathf.Clamp01(t);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable()) SetFromPointer(eventData.position);
    }

    /// <summary>
    /// Without the threshold, the value follows the pointer from its first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // A tenth of the range per key move, so 5 on a 0–50 slider, or 1 for whole numbers.
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        int sign = 0;
        if (Horizontal)
        {
            if (eventData.moveDir == MoveDirection.Right) sign = 1;
            else if (eventData.moveDir == MoveDirection.Left) sign = -1;
        }
        else
        {
            if (eventData.moveDir == MoveDirection.Up) sign = 1;
            else if (eventData.moveDir == MoveDirection.Down) sign = -1;
        }
        // Moves across the axis leave the event unused; moves along it are used even when the
        // value is already at its end.
        if (sign == 0) return;
        // Keeps the handle moving the way of the arrow: right-to-left, Right lowers 0.4 to 0.3 and
        // the handle goes from 0.6 to 0.7.
        if (Reversed) sign = -sign;
        value = _value + sign * step;
        eventData.Use();
    }
}
