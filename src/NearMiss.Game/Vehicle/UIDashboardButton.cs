/*
 * Turns a click on a dashboard widget into changes on the cars in the scene. Awake wires the
 * Button, when there is one, to OnClicked and the optional slider to ChangeGear. OnClicked handles
 * quality and time scale itself and passes the rest to Act once per controllable car, while
 * ChangeGear sets gears directly. Both look the cars up at each event, so cars spawned after Awake
 * are reached too.
 */
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>A dashboard button (engine, assists, lights, indicators, gears, quality, slow motion) acting on every car that can be controlled.</summary>
public sealed class UIDashboardButton : Component
{
    public enum ButtonType
    {
        Start = 0, ABS = 1, ESP = 2, TCS = 3, Headlights = 4, LeftIndicator = 5, RightIndicator = 6, Gear = 7,
        Low = 8, Med = 9, High = 10, SH = 11, GearUp = 12, GearDown = 13, HazardLights = 14, SlowMo = 15,
    }

    public ButtonType _buttonType;
    /// <summary>The gear slider: 0 drive, 1 neutral, 2 reverse.</summary>
    public Slider? gearSlider;
    public CarController[] carControllers = Array.Empty<CarController>();
    public int gearDirection;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(OnClicked);
        gearSlider?.onValueChanged.AddListener(_ => ChangeGear());
    }

    public void OnClicked()
    {
        carControllers = FindObjectsOfType<CarController>();
        // These settings belong to the whole game, so the cases return before the car loop; run
        // per car, slow motion would toggle straight back with two cars.
        switch (_buttonType)
        {
            case ButtonType.Low: QualitySettings.SetQualityLevel(1); return;
            case ButtonType.Med: QualitySettings.SetQualityLevel(3); return;
            case ButtonType.High: QualitySettings.SetQualityLevel(5); return;
            case ButtonType.SlowMo: Time.timeScale = Time.timeScale == 0.2f ? 1f : 0.2f; return;
        }
        foreach (var c in carControllers)
        {
            if (c == null || !c.canControl) continue;
            Act(c, _buttonType);
        }
    }

    /// <summary>What a button does to one car.</summary>
    public static void Act(CarController c, ButtonType type)
    {
        switch (type)
        {
            case ButtonType.Start: c.KillOrStartEngine(); break;
            case ButtonType.ABS: c.ABS = !c.ABS; break;
            case ButtonType.ESP: c.ESP = !c.ESP; break;
            case ButtonType.TCS: c.TCS = !c.TCS; break;
            case ButtonType.SH: c.steeringHelper = !c.steeringHelper; break;
            case ButtonType.Headlights:
                // High beam is tested first because low beam stays on beneath it: presses go from
                // off to low, to low plus high, to off.
                if (c.highBeamHeadLightsOn) { c.lowBeamHeadLightsOn = false; c.highBeamHeadLightsOn = false; }
                else if (c.lowBeamHeadLightsOn) c.highBeamHeadLightsOn = true;
                else c.lowBeamHeadLightsOn = true;
                break;
            // One field holds the state, so from Left the right button goes straight to Right, and
            // a second press of the same button gives Off.
            case ButtonType.LeftIndicator: c.indicatorsOn = c.indicatorsOn != CarController.IndicatorsOn.Left ? CarController.IndicatorsOn.Left : CarController.IndicatorsOn.Off; break;
            case ButtonType.RightIndicator: c.indicatorsOn = c.indicatorsOn != CarController.IndicatorsOn.Right ? CarController.IndicatorsOn.Right : CarController.IndicatorsOn.Off; break;
            case ButtonType.HazardLights: c.indicatorsOn = c.indicatorsOn != CarController.IndicatorsOn.All ? CarController.IndicatorsOn.All : CarController.IndicatorsOn.Off; break;
            case ButtonType.GearUp:
                // Gears count from 0: with totalGears at 6 the last shift up is 4 to 5. From
                // reverse (direction −1) the target is gear 0.
                if (c.currentGear < c.totalGears - 1 && !c.changingGear)
                    c.StartRoutine(c.ChangingGear(c.direction == -1 ? 0 : c.currentGear + 1));
                break;
            case ButtonType.GearDown:
                // From gear 0 this asks for −1, the value ChangeGear uses for reverse.
                if (c.currentGear >= 0) c.StartRoutine(c.ChangingGear(c.currentGear - 1));
                break;
        }
    }

    /// <summary>The gear slider moved: semi-automatic, and reverse, neutral or drive by its position.</summary>
    public void ChangeGear()
    {
        if (gearSlider == null) return;
        // Halves round to the even number, so 0.5 gives 0 and 1.5 gives 2.
        int position = (int)MathF.Round(gearSlider.value);
        foreach (var c in FindObjectsOfType<CarController>())
        {
            if (c == null) continue;
            c.semiAutomaticGear = true;
            switch (position)
            {
                // A shift starts only when the car is not yet in reverse and no other shift is
                // running; neutral is cleared either way.
                case 2: if (c.direction != -1 && !c.changingGear) c.StartRoutine(c.ChangingGear(-1)); c.NGear = false; break;
                case 1: c.NGear = true; break;
                default: c.NGear = false; if (c.direction == -1 && !c.changingGear) c.StartRoutine(c.ChangingGear(0)); break;
            }
        }
        gearDirection = position;
    }
}
