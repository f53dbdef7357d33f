using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The first-race help over the countdown: how to drive with the chosen controls. It goes at a key, a click or a
/// gamepad button, or by itself after <see cref="seconds"/> of real time.
/// </summary>
public sealed class TutorialOverlay : Component
{
    public Text? body;
    public float seconds = 9f;
    private float _shown;

    protected override void OnEnable()
    {
        _shown = 0f;
        if (body != null) body.text = HelpFor(DriverControlsOption.Current, KeyBindings.Current);
    }

    protected override void Update()
    {
        _shown += Time.unscaledDeltaTime;
        // a key held from before the overlay came up does not dismiss it: only a fresh press
        if ((_shown > 0.3f && Input.anyKeyDown) || _shown >= seconds) gameObject.SetActive(false);
    }

    /// <summary>The lines of help for a choice of controls, with the keys as bound.</summary>
    public static string HelpFor(DriverControls controls, KeyBindings keys)
    {
        string Key(DriverAction a) => KeyBindings.KeyName(keys.Get(a, 0));
        return controls switch
        {
            DriverControls.Buttons =>
                "HOLD THE GAS PEDAL (OR THE RIGHT MOUSE BUTTON) TO SPEED UP\nSTEER WITH THE ARROW BUTTONS, BRAKE WITH THE LEFT PEDAL\nNOS GIVES A BOOST, FLASH MAKES THE CAR AHEAD MOVE OVER",
            DriverControls.Tilt =>
                "HOLD THE GAS PEDAL (OR THE RIGHT MOUSE BUTTON) TO SPEED UP\nTILT TO STEER (A GAMEPAD'S LEFT STICK WHERE THERE IS NO TILT)\nNOS GIVES A BOOST, FLASH MAKES THE CAR AHEAD MOVE OVER",
            DriverControls.Wheel =>
                "HOLD THE GAS PEDAL (OR THE RIGHT MOUSE BUTTON) TO SPEED UP\nDRAG THE WHEEL ROUND TO STEER; IT SPRINGS BACK WHEN LET GO\nNOS GIVES A BOOST, FLASH MAKES THE CAR AHEAD MOVE OVER",
            _ =>
                Key(DriverAction.Throttle) + " THROTTLE   " + Key(DriverAction.Brake) + " BRAKE   "
                + Key(DriverAction.SteerLeft) + " / " + Key(DriverAction.SteerRight) + " STEER\n"
                + Key(DriverAction.Nitrous) + " NITROUS   " + Key(DriverAction.Horn) + " FLASH   "
                + Key(DriverAction.Handbrake) + " HANDBRAKE   " + Key(DriverAction.Camera) + " CAMERA\n"
                + "GAMEPAD: TRIGGERS FOR THE PEDALS, LEFT STICK STEERS, START PAUSES",
        };
    }
}
