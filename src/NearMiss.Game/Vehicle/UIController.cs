using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One on-screen pedal or button: pressed while a pointer (mouse or touch) holds it; its <see cref="input"/> rises at
/// the settings' button sensitivity (3 per second) while pressed and falls at their gravity (5 per second) after.
/// Its <see cref="face"/>, when set, lights in <see cref="pressedColor"/> while held.
/// </summary>
public sealed class UIController : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>0 … 1.</summary>
    public float input;
    public bool pressing;
    /// <summary>Held by something other than a pointer this frame (the mouse's right button on the gas pedal, a gamepad trigger).</summary>
    public bool heldByOther;
    /// <summary>The button's picture: <see cref="releasedColor"/> at rest, <see cref="pressedColor"/> while held.</summary>
    public Image? face;
    public Color releasedColor = new(0.1f, 0.12f, 0.16f, 0.62f);
    public Color pressedColor = new(0.98f, 0.6f, 0.1f, 0.7f);

    private int _pointers;

    public bool IsPressed => pressing || heldByOther;

    public void OnPointerDown(PointerEventData eventData) { _pointers++; pressing = true; }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pointers > 0) _pointers--;
        pressing = _pointers > 0;
    }

    protected override void Update()
    {
        var s = VehicleSettings.Instance ?? s_defaults;
        float dt = Time.deltaTime;
        input = IsPressed ? input + dt * s.UIButtonSensitivity : input - dt * s.UIButtonGravity;
        input = Mathf.Clamp01(input);
        if (face != null) face.color = IsPressed ? pressedColor : releasedColor;
    }

    protected override void OnDisable()
    {
        _pointers = 0;
        pressing = false;
        heldByOther = false;
        input = 0f;
        if (face != null) face.color = releasedColor;
    }

    private static readonly VehicleSettings s_defaults = new();
}
