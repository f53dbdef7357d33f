using System.Collections;
using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The run's on-screen controls: reads the pedals, steering buttons, nitrous, handbrake and flash buttons (or the
/// steering wheel, or tilt) every frame and feeds every car that can be controlled. They work while the settings'
/// scheme is the on-screen one; otherwise they hide and switch off until the choice changes. With a mouse the right
/// button also holds the gas pedal (so the left one can steer), and a gamepad's triggers press the pedals.
/// </summary>
public sealed class MobileButtons : Component
{
    public const string FirstRaceKey = "FirstRace";

    public CarController[] carControllers = Array.Empty<CarController>();
    public UIController? gasButton, brakeButton, leftButton, rightButton, handbrakeButton, NOSButton, headLightsButton;
    public UISteeringWheelController? steeringWheel;
    public GameObject? gearButton;
    /// <summary>The first-race help, shown once per device.</summary>
    public GameObject? ButtonTutorial;

    public float gasInput, brakeInput, leftInput, rightInput, steeringWheelInput, handbrakeInput;
    public float NOSInput = 1f;
    public float gyroInput;
    public Vector2 orgBrakeButtonPos;
    private Vector2 _orgBrakeAnchorMin, _orgBrakeAnchorMax, _orgBrakePivot;
    private bool _positionTaken;

    private static readonly List<MobileButtons> s_all = new();
    private CarController.SpawnedHandler? _onSpawned;
    private bool _started;

    private static VehicleSettings Settings => VehicleSettings.Instance ?? s_defaults;
    private static readonly VehicleSettings s_defaults = new();

    private static bool MobileScheme => Settings.controllerType == VehicleSettings.ControllerType.Mobile;

    protected override void Awake()
    {
        s_all.Add(this);
        _onSpawned = _ => StartRoutine(FindCars());
    }

    protected override void OnDestroy() => s_all.Remove(this);

    protected override void OnEnable()
    {
        CarController.OnVPXPlayerSpawned += _onSpawned;
        StartRoutine(FindCars());
    }

    protected override void OnDisable() => CarController.OnVPXPlayerSpawned -= _onSpawned;

    protected override void Start()
    {
        _started = true;
        // a replay shows the run, not the first-race help (nor uses it up)
        if (Preferences.GetInt(FirstRaceKey, 0) == 0 && ReplayPlayback.Current == null)
        {
            Preferences.SetInt(FirstRaceKey, 1);
            if (ButtonTutorial != null) ButtonTutorial.SetActive(true);
        }
        Refresh();
    }

    /// <summary>Shows the controls and reads them when the scheme is the on-screen one; hides them and stops otherwise.</summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        if (MobileScheme)
        {
            if (!_positionTaken && brakeButton != null)
            {
                var rt = brakeButton.GetComponent<RectTransform>();
                if (rt != null)
                {
                    orgBrakeButtonPos = rt.anchoredPosition;
                    _orgBrakeAnchorMin = rt.anchorMin; _orgBrakeAnchorMax = rt.anchorMax; _orgBrakePivot = rt.pivot;
                    _positionTaken = true;
                }
            }
            Show(gasButton, true); Show(brakeButton, true); Show(handbrakeButton, true); Show(NOSButton, true); Show(headLightsButton, true);
            if (gearButton != null) gearButton.SetActive(true);
            enabled = true;
            Layout();
            StartRoutine(FindCars());
            return;
        }
        Show(gasButton, false); Show(leftButton, false); Show(rightButton, false); Show(brakeButton, false);
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
        Show(handbrakeButton, false); Show(NOSButton, false); Show(headLightsButton, false);
        if (gearButton != null) gearButton.SetActive(false);
        enabled = false;
    }

    /// <summary>Every live instance follows a changed choice (the options screen calls it).</summary>
    public static void RefreshAll()
    {
        for (int i = s_all.Count - 1; i >= 0; i--)
        {
            var m = s_all[i];
            if (m.IsAlive && m._started) m.Refresh();
        }
    }

    private static void Show(UIController? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    private IEnumerator FindCars()
    {
        yield return new WaitForFixedUpdate();
        carControllers = FindObjectsOfType<CarController>();
        var player = GamePlayHandler.Instance?.player?.GetComponent<CarController>();
        if (player != null && !player.useNOS) Show(NOSButton, false);
    }

    /// <summary>Which of the three steering modes shows: the wheel, tilt (brake where the left button was) or the buttons.</summary>
    private void Layout()
    {
        var s = Settings;
        if (s.useSteeringWheelForSteering)
        {
            s.useAccelerometerForSteering = false;
            if (steeringWheel != null && !steeringWheel.gameObject.activeSelf)
            {
                steeringWheel.gameObject.SetActive(true);
                RestoreBrake();
            }
            Show(leftButton, false); Show(rightButton, false);
        }
        else if (s.useAccelerometerForSteering)
        {
            s.useSteeringWheelForSteering = false;
            var brake = brakeButton?.GetComponent<RectTransform>();
            var left = leftButton?.GetComponent<RectTransform>();
            if (brake != null && left != null)
            {
                brake.anchorMin = left.anchorMin; brake.anchorMax = left.anchorMax; brake.pivot = left.pivot;
                brake.anchoredPosition = left.anchoredPosition;
            }
            if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
            Show(leftButton, false); Show(rightButton, false);
        }
        else
        {
            if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
            if (leftButton != null && !leftButton.gameObject.activeSelf)
            {
                RestoreBrake();
                Show(leftButton, true);
            }
            Show(rightButton, true);
        }
    }

    private void RestoreBrake()
    {
        if (!_positionTaken) return;
        var rt = brakeButton?.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = _orgBrakeAnchorMin; rt.anchorMax = _orgBrakeAnchorMax; rt.pivot = _orgBrakePivot;
        rt.anchoredPosition = orgBrakeButtonPos;
    }

    protected override void Update()
    {
        if (!MobileScheme) { Refresh(); return; }
        Layout();
        var pad = Input.state.Raw;
        // the mouse has one pointer: its right button holds the gas pedal so the left can steer
        if (gasButton != null) gasButton.heldByOther = Input.GetMouseButton(1);

        gasInput = gasButton?.input ?? 0f;
        brakeInput = brakeButton?.input ?? 0f;
        if (pad.PadAvailable)
        {
            gasInput = MathF.Max(gasInput, pad.PadRightTrigger);
            brakeInput = MathF.Max(brakeInput, pad.PadLeftTrigger);
        }
        leftInput = leftButton != null && leftButton.gameObject.activeInHierarchy ? leftButton.input : 0f;
        rightInput = rightButton != null && rightButton.gameObject.activeInHierarchy ? rightButton.input : 0f;
        handbrakeInput = handbrakeButton?.input ?? 0f;
        steeringWheelInput = steeringWheel != null && steeringWheel.gameObject.activeInHierarchy
            ? PlayerOptions.ShapeSteer(SteeringDevice.Wheel, steeringWheel.input) : 0f;

        var s = Settings;
        gyroInput = s.useAccelerometerForSteering ? PlayerOptions.ShapeSteer(SteeringDevice.Tilt, TiltX()) * s.gyroSensitivity : 0f;
        NOSInput = Mathf.Clamp((NOSButton?.input ?? 0f) * 2.5f, 1f, 2.5f);

        bool flash = headLightsButton != null && headLightsButton.pressing;
        Feed(carControllers, gasInput, brakeInput, rightInput - leftInput + steeringWheelInput + gyroInput, handbrakeInput, NOSInput, flash);
    }

    /// <summary>Sideways tilt: the device's sensor where there is one, else the gamepad's left stick.</summary>
    private static float TiltX()
    {
        var input = Input.state;
        if (input.AccelerometerAvailable) return input.Acceleration.X;
        return input.Raw.PadAvailable ? input.Raw.PadLeftX : 0f;
    }

    /// <summary>Writes the raw inputs of every car that can be controlled; pressing nitrous also gives full gas.</summary>
    public static void Feed(CarController[] cars, float gas, float brake, float steer, float handbrake, float nos, bool flash)
    {
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            if (c == null || !c.IsAlive || !c.canControl) continue;
            c.gasInput = Mathf.Clamp01(gas + nos - 1f);
            c.brakeInput = brake;
            c.steerInput = steer;
            c.handbrakeInput = handbrake;
            c.boostInput = nos;
            c.highBeamHeadLightsOn = flash;
        }
    }
}
