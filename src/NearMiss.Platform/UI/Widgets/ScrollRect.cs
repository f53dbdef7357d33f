using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (this object's rectangle when unset) by dragging or the
/// wheel, with inertia, kept inside the viewport's edges. Put a <see cref="RectMask2D"/> on the viewport to clip
/// (the UI builder does). Normalized positions: 0 = bottom/left, 1 = top/right. Runs on real time (works while paused).
/// When keys or a pad move the focus onto a widget in the content, the content scrolls to show it.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>UI units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    /// <summary>UI units per second.</summary>
    public Vector2 velocity;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private bool _dragging;
    private Vector2 _lastPos;

    private RectTransform View => viewport ?? rectTransform;

    /// <summary>The viewport's rectangle in window pixels.</summary>
    public Rect viewRect => View.screenRect;

    /// <summary>UI units kept between a focused widget and the viewport's edge.</summary>
    public float focusMargin = 12f;

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || content == null) return;
        _dragging = true;
        // from the press point, so the content keeps under the finger across the drag threshold
        _lastPos = eventData.pressPosition;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null) return;
        Vector2 d = eventData.position - _lastPos;
        _lastPos = eventData.position;
        float k = View.screenScale;
        if (k <= 0) return;
        Vector2 units = new(horizontal ? d.X / k : 0, vertical ? -d.Y / k : 0);
        MoveContent(units);
        float dt = MathF.Max(1e-4f, Time.unscaledDeltaTime);
        velocity = Vector2.Lerp(velocity, units / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content == null || eventData.scrollDelta == 0) return;
        float d = eventData.scrollDelta * scrollSensitivity;
        // wheel away from the user shows what is above: content moves down
        MoveContent(vertical ? new Vector2(0, -d) : new Vector2(horizontal ? d : 0, 0));
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!_dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (velocity.Length() < 1f) velocity = Vector2.Zero;
            MoveContent(velocity * dt);
        }
        else if (!inertia && !_dragging) velocity = Vector2.Zero;
        FollowFocus();
        Clamp();
    }

    private void FollowFocus()
    {
        var ui = UISystem.Current;
        var sel = ui?.currentSelectedGameObject;
        if (ui == null || sel == null || !ui.selectionFromNavigation || content == null || _dragging) return;
        if (!sel.transform.IsChildOf(content.transform)) return;
        var rt = sel.GetComponent<RectTransform>();
        if (rt == null) return;
        Rect v = View.screenRect, r = rt.screenRect;
        float k = View.screenScale;
        if (k <= 0) return;
        float m = focusMargin * k;
        Vector2 units = Vector2.Zero;
        if (vertical)
        {
            if (r.y < v.y + m) units.Y = -(v.y + m - r.y) / k;
            else if (r.yMax > v.yMax - m) units.Y = (r.yMax - (v.yMax - m)) / k;
        }
        if (horizontal)
        {
            if (r.x < v.x + m) units.X = (v.x + m - r.x) / k;
            else if (r.xMax > v.xMax - m) units.X = -(r.xMax - (v.xMax - m)) / k;
        }
        if (units != Vector2.Zero) { velocity = Vector2.Zero; MoveContent(units); }
    }

    private void MoveContent(Vector2 units)
    {
        if (content == null || units == Vector2.Zero) return;
        content.anchoredPosition += units;
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Keeps the content covering the viewport (or aligned to its top/left when smaller).</summary>
    private void Clamp()
    {
        if (content == null) return;
        Rect v = View.screenRect, c = content.screenRect;
        float k = View.screenScale;
        if (k <= 0) return;
        Vector2 fix = Vector2.Zero;
        if (vertical)
        {
            float dy;
            if (c.height <= v.height) dy = v.y - c.y; // align tops
            else if (c.y > v.y) dy = v.y - c.y;
            else if (c.yMax < v.yMax) dy = v.yMax - c.yMax;
            else dy = 0;
            fix.Y = -dy / k;
        }
        if (horizontal)
        {
            float dx;
            if (c.width <= v.width) dx = v.x - c.x;
            else if (c.x > v.x) dx = v.x - c.x;
            else if (c.xMax < v.xMax) dx = v.xMax - c.xMax;
            else dx = 0;
            fix.X = dx / k;
        }
        if (MathF.Abs(fix.X) > 1e-4f || MathF.Abs(fix.Y) > 1e-4f)
        {
            content.anchoredPosition += fix;
            if (fix.Y != 0) velocity.Y = 0;
            if (fix.X != 0) velocity.X = 0;
        }
    }

    private float NormalizedPosition(int axis)
    {
        if (content == null) return 0;
        Rect v = View.screenRect, c = content.screenRect;
        if (axis == 1)
        {
            float range = c.height - v.height;
            return range <= 0 ? 1f : Mathf.Clamp01(1f - (v.y - c.y) / range);
        }
        float rx = c.width - v.width;
        return rx <= 0 ? 0f : Mathf.Clamp01((v.x - c.x) / rx);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        Rect v = View.screenRect, c = content.screenRect;
        float k = View.screenScale;
        if (k <= 0) return;
        value = Mathf.Clamp01(value);
        if (axis == 1)
        {
            float range = c.height - v.height;
            if (range <= 0) return;
            float targetY = v.y - (1f - value) * range; // content top in pixels
            content.anchoredPosition += new Vector2(0, -(targetY - c.y) / k);
        }
        else
        {
            float range = c.width - v.width;
            if (range <= 0) return;
            float targetX = v.x - value * range;
            content.anchoredPosition += new Vector2((targetX - c.x) / k, 0);
        }
        velocity = Vector2.Zero;
    }
}
