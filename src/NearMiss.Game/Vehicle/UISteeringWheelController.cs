using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The on-screen steering wheel: dragged round its centre with the mouse or a touch, it turns by the change of the
/// pointer's angle (up to ±<see cref="steeringWheelMaximumsteerAngle"/>°) and springs back when let go.
/// <see cref="input"/> is the angle as a fraction of that maximum, rounded to hundredths. Angles in degrees, 0 = up,
/// clockwise positive.
/// </summary>
public sealed class UISteeringWheelController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The drawn wheel (turned to <see cref="steeringWheelAngle"/>).</summary>
    public SteeringWheelGraphic? steeringWheelTexture;
    public RectTransform? steeringWheelRect;
    /// <summary>−1 … 1.</summary>
    public float input;
    public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    /// <summary>Degrees per frame back towards the centre once released.</summary>
    public float steeringWheelResetPosSpeed = 20f;
    /// <summary>Pixels around the centre in which the pointer turns nothing.</summary>
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;
    public bool steeringWheelPressed;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;

    private bool _set;

    public float GetSteeringWheelInput() => input;
    public bool isSteeringWheelPressed() => steeringWheelPressed;

    private void SetUp()
    {
        if (_set) return;
        _set = true;
        steeringWheelRect ??= GetComponent<RectTransform>();
        steeringWheelTexture ??= GetComponent<SteeringWheelGraphic>();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        SetUp();
        steeringWheelPressed = true;
        steeringWheelCenter = steeringWheelRect?.screenRect.center ?? Vector2.Zero;
        steeringWheelTouchPos = eventData.position;
        steeringWheelTempAngle = AngleOf(steeringWheelTouchPos - steeringWheelCenter);
    }

    public void OnDrag(PointerEventData eventData) => steeringWheelTouchPos = eventData.position;

    public void OnPointerUp(PointerEventData eventData) => steeringWheelPressed = false;

    /// <summary>Angle of a screen offset (y down) from the up direction, clockwise positive, in (−180, 180].</summary>
    public static float AngleOf(Vector2 offset) => MathF.Atan2(offset.X, -offset.Y) * (180f / MathF.PI);

    protected override void Update()
    {
        SetUp();
        if (steeringWheelPressed)
        {
            var offset = steeringWheelTouchPos - steeringWheelCenter;
            if (offset.Length() > steeringWheelCenterDeadZoneRadius)
            {
                steeringWheelNewAngle = AngleOf(offset);
                float change = steeringWheelNewAngle - steeringWheelTempAngle;
                // across the bottom the angle jumps by a full turn
                if (change > 180f) change -= 360f;
                else if (change < -180f) change += 360f;
                steeringWheelAngle = Math.Clamp(steeringWheelAngle + change, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
                steeringWheelTempAngle = steeringWheelNewAngle;
            }
        }
        else
        {
            if (MathF.Abs(steeringWheelAngle) < steeringWheelResetPosSpeed) steeringWheelAngle = 0f;
            else steeringWheelAngle -= MathF.Sign(steeringWheelAngle) * steeringWheelResetPosSpeed;
        }
        if (steeringWheelTexture != null) steeringWheelTexture.angle = steeringWheelAngle;
        input = InputOf(steeringWheelAngle, steeringWheelMaximumsteerAngle);
    }

    /// <summary>The wheel's input for an angle: the fraction of the maximum, rounded to hundredths (half to even).</summary>
    public static float InputOf(float angle, float maximum) =>
        maximum <= 0f ? 0f : (float)(Math.Round(angle / maximum * 100f, MidpointRounding.ToEven) / 100.0);

    protected override void OnDisable()
    {
        input = 0f;
        steeringWheelAngle = 0f;
        steeringWheelPressed = false;
        if (steeringWheelTexture != null) steeringWheelTexture.angle = 0f;
    }
}
