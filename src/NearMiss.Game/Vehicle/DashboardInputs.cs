using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The dashboard's read-out of the current car (the one that last announced itself, while it can be controlled):
/// engine and road speed, gear, lights, indicators, nitrous and turbo; the nitrous and turbo gauges show only on a car
/// that has them. Hidden and off when the settings have no dashboard UI.
/// </summary>
public sealed class DashboardInputs : Component
{
    public Slider? NoSGauge, turboGauge;

    public float RPM, KMH, direction;
    public int Gear;
    public bool changingGear, NGear, ABS, ESP, Park, Headlights;
    public CarController.IndicatorsOn indicators;
    public float NoS, turboBoost;

    private CarController? _car;
    private CarController.SpawnedHandler? _onSpawned;

    protected override void Awake() => _onSpawned = c => _car = c;

    protected override void OnEnable() => CarController.OnVPXPlayerSpawned += _onSpawned;

    protected override void OnDisable() => CarController.OnVPXPlayerSpawned -= _onSpawned;

    protected override void Update()
    {
        var settings = VehicleSettings.Instance;
        if (settings != null && settings.uiType == VehicleSettings.UIType.None)
        {
            gameObject.SetActive(false);
            enabled = false;
            return;
        }
        var c = _car;
        if (c == null || !c.IsAlive || !c.canControl)
        {
            Gauge(NoSGauge, false, 0f);
            Gauge(turboGauge, false, 0f);
            return;
        }
        RPM = c.engineRPM;
        KMH = c.speed;
        direction = c.direction;
        Gear = c.currentGear;
        changingGear = c.changingGear;
        NGear = c.NGear;
        ABS = c.ABSAct;
        ESP = c.ESPAct;
        Park = c.handbrakeInput > 0.1f;
        Headlights = c.lowBeamHeadLightsOn || c.highBeamHeadLightsOn;
        indicators = c.indicatorsOn;
        NoS = c.NoS;
        turboBoost = c.turboBoost;
        Gauge(NoSGauge, c.useNOS, NoS / 100f);
        Gauge(turboGauge, c.useTurbo, turboBoost / 30f);
    }

    private static void Gauge(Slider? gauge, bool shown, float value)
    {
        if (gauge == null) return;
        if (gauge.gameObject.activeSelf != shown) gauge.gameObject.SetActive(shown);
        if (shown) gauge.SetValueWithoutNotify(value);
    }
}
