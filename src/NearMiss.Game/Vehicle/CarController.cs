using System.Numerics;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The drive model on every drivable car: turns the driver's inputs into motor torque, brake torque and steer angle
/// for the four <see cref="CarWheel"/>s and runs the engine and automatic gearbox that decide how much torque
/// reaches them. It also carries the highway rules: a minimum speed below which the car gets gas and cannot brake,
/// a heading correction towards the road's direction and a limit that keeps the driver from steering off the road.
/// Speeds are km/h unless noted; the road runs along world +z.
/// </summary>
public partial class CarController : Component
{
    public enum WheelType { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }
    public enum IndicatorsOn { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>Raised when a controller is enabled and again on its first active frame.</summary>
    public delegate void SpawnedHandler(CarController controller);
    public static event SpawnedHandler? OnVPXPlayerSpawned;

    // ---- structure ----
    public Transform? FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform;
    public CarWheel? FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    public CarWheel[] allWheelColliders = Array.Empty<CarWheel>();
    public List<Transform> allWheelTransforms = new(4);
    public Transform[] ExtraRearWheelsTransform = Array.Empty<Transform>();
    public CarWheel[] ExtraRearWheelsCollider = Array.Empty<CarWheel>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;

    public Transform? SteeringWheel;
    public Quaternion orgSteeringWheelRot;
    private bool _steeringWheelRotCaptured;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    public float steeringWheelAngleMultiplier = 3f;

    /// <summary>Marker whose position becomes the body's centre of mass each physics step.</summary>
    public Transform? COM;
    public GameObject? chassis;
    public float chassisVerticalLean = 10f;
    public float chassisHorizontalLean = 10f;

    public Rigidbody? rigid;
    /// <summary>True while the car is at rest; the wheels then skip their visual alignment.</summary>
    public bool sleepingRigid;

    // ---- drivetrain and engine ----
    public WheelType _wheelTypeChoise = WheelType.RWD;
    /// <summary>Percent of the torque sent to the rear axle in <see cref="WheelType.BIASED"/>.</summary>
    public float biasedWheelTorque = 100f;
    public float engineTorque = 2000f;
    public float brakeTorque = 5000f;
    public float maxEngineRPM = 7000f;
    public float minEngineRPM = 1000f;
    public float engineInertia = 1f;
    public bool useRevLimiter = true;
    public bool useExhaustFlame = true;
    public bool useClutchMarginAtFirstGear = true;
    public bool steerAngleSensitivityAdjuster;
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 10f;
    public float highspeedsteerAngleAtspeed = 80f;
    public float orgSteerAngle;

    /// <summary>Road speed, km/h.</summary>
    public float speed;
    /// <summary>Above this speed no drive torque reaches the wheels (km/h).</summary>
    public float maxspeed = 220f;
    public float orgMaxSpeed;

    public float fuelInput;
    public bool engineRunning;
    public bool canControl = true;

    public int currentGear;
    public int totalGears = 6;
    /// <summary>1 forward, −1 reverse.</summary>
    public int direction = 1;
    public bool changingGear;
    public bool NGear;
    public bool semiAutomaticGear;
    public bool canGoReverseNow;
    public float gearShiftingDelay = 0.35f;
    public float gearShiftingThreshold = 0.85f;
    public float orgGearShiftingThreshold;
    public float clutchInertia = 0.25f;
    public float launched;
    public bool autoGenerateGearCurves = true;
    public bool autoGenerateTargetSpeedsForChangingGear = true;
    /// <summary>Per gear: road speed (km/h) → torque multiplier.</summary>
    public AnimationCurve[] engineTorqueCurve = Array.Empty<AnimationCurve>();
    public float[] maxSpeedForGear = Array.Empty<float>();
    public float[] targetSpeedForGear = Array.Empty<float>();
    public float engineRPM;
    public float rawEngineRPM;

    // ---- raw inputs (keyboard reading or the touch controls write them) ----
    public float gasInput;
    public float brakeInput;
    /// <summary>−1 left … +1 right.</summary>
    public float steerInput;
    public float handbrakeInput;
    /// <summary>1 = no boost; 2.5 while the nitrous key or button is held.</summary>
    public float boostInput = 1f;
    /// <summary>0 engaged … 1 disengaged.</summary>
    public float clutchInput;
    public bool cutGas;
    public float idleInput;
    public float minGasInput;
    public bool permanentGas;

    // ---- highway additions ----
    public RoadPooling? roadPooling;
    public float minimumSpeed = 20f;
    public bool useHelpersForHighway = true;
    public float highwaySteeringHelper = 4f;
    public float highwayBrakingHelper = 4f;
    /// <summary>Heading-correction steer term added to the steering input.</summary>
    public float verticalAngle;
    public float resetTime;

    // ---- nitrous and turbo ----
    public bool useNOS;
    public bool useTurbo;
    public float NoS = 100f;
    public float NoSConsumption = 25f;
    public float NoSRegenerateTime = 10f;
    public float turboBoost;

    // ---- lights and signals ----
    public VehicleLight[] headLights = Array.Empty<VehicleLight>();
    public VehicleLight[] brakeLights = Array.Empty<VehicleLight>();
    public VehicleLight[] reverseLights = Array.Empty<VehicleLight>();
    public VehicleLight[] indicatorLights = Array.Empty<VehicleLight>();
    public bool lowBeamHeadLightsOn;
    /// <summary>While true the horn sounds; the traffic car ahead changes lanes.</summary>
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    public float indicatorTimer;

    // ---- settings ----
    private static readonly VehicleSettings s_defaultSettings = new();
    public VehicleSettings? VPXSettingsInstance;
    /// <summary>The shared settings, or the class defaults while the asset is missing.</summary>
    public VehicleSettings VPXSettings => VPXSettingsInstance ??= VehicleSettings.Instance ?? s_defaultSettings;
    public bool runEngineAtAwake => VPXSettings.runEngineAtAwake;
    public bool autoReverse => VPXSettings.autoReverse;
    public bool automaticGear => VPXSettings.useAutomaticGear;
    public AudioClip[]? gearShiftingClips => VPXSettings.gearShiftingClips;
    public AudioClip[]? crashClips => VPXSettings.crashClips;
    public AudioClip? reversingClip => VPXSettings.reversingClip;
    public AudioClip? windClip => VPXSettings.windClip;
    public AudioClip? brakeClip => VPXSettings.brakeClip;
    public AudioClip? NOSClip => VPXSettings.NOSClip;
    public AudioClip? turboClip => VPXSettings.turboClip;
    public AudioClip[]? blowClip => VPXSettings.blowoutClip;

    // ---- effective inputs (computed on read) ----
    /// <summary>Manual or semi-automatic boxes use the pedals as they are; the automatic one swaps them in reverse.</summary>
    private bool fullyAutomatic => automaticGear && !semiAutomaticGear;

    public float effectiveGasInput
    {
        get
        {
            if (fuelInput <= 0.25f) return 0f;
            if (changingGear || cutGas) return 0f;
            if (fullyAutomatic && direction != 1) return Mathf.Clamp01(brakeInput);
            return Mathf.Clamp01(gasInput + minGasInput);
        }
    }

    public float effectiveBrakeInput
    {
        get
        {
            if (speed <= minimumSpeed) return 0f;
            if (!fullyAutomatic) return Mathf.Clamp01(brakeInput);
            if (cutGas) return 0f;
            return direction != 1 ? Mathf.Clamp01(gasInput) : Mathf.Clamp01(brakeInput);
        }
    }

    public float effectiveBoostInput => useNOS && NoS > 5f && effectiveGasInput >= 0.5f ? boostInput : 1f;

    /// <summary>Steering plus the heading correction; may exceed ±1 (the wheels clamp the angle).</summary>
    public float effectiveSteerInput => steerInput + verticalAngle;

    private bool _firstFrameDone;

    protected override void Awake()
    {
        _gearChange = new GearChange(this);
        try { Create(); }
        catch (Exception e) { Log.Error($"{name}: car set-up failed: {e.Message}"); }
    }

    private void Create()
    {
        var settings = VPXSettings;
        if (settings.overrideFixedTimeStep) Time.fixedDeltaTime = settings.fixedTimeStep;

        rigid = GetComponent<Rigidbody>();
        if (rigid != null) rigid.maxAngularVelocity = settings.maxAngularVelocity;

        allWheelColliders = GetComponentsInChildren<CarWheel>(true);
        allWheelTransforms.Clear();
        if (FrontLeftWheelTransform != null) allWheelTransforms.Add(FrontLeftWheelTransform);
        if (FrontRightWheelTransform != null) allWheelTransforms.Add(FrontRightWheelTransform);
        if (RearLeftWheelTransform != null) allWheelTransforms.Add(RearLeftWheelTransform);
        if (RearRightWheelTransform != null) allWheelTransforms.Add(RearRightWheelTransform);
        for (int i = 0; i < allWheelColliders.Length; i++)
            allWheelColliders[i].wheelCollider?.ConfigureVehicleSubsteps(10f, 5, 5);

        roadPooling = FindObjectOfType<RoadPooling>();

        if (FrontLeftWheelCollider != null) FrontLeftWheelCollider.wheelModel = FrontLeftWheelTransform;
        if (FrontRightWheelCollider != null) FrontRightWheelCollider.wheelModel = FrontRightWheelTransform;
        if (RearLeftWheelCollider != null) RearLeftWheelCollider.wheelModel = RearLeftWheelTransform;
        if (RearRightWheelCollider != null) RearRightWheelCollider.wheelModel = RearRightWheelTransform;
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
            if (ExtraRearWheelsCollider[i] != null) ExtraRearWheelsCollider[i].wheelModel = ExtraRearWheelsTransform[i];

        orgSteerAngle = steerAngle;

        SortLights();

        allContactParticles = new GameObject("All Contact Particles").transform;
        allContactParticles.SetParent(transform, false);

        TorqueCurve();

        SoundsInitialize();
        EventManager.StartListening("SoundChange", SoundsInitialize, this);

        if (useDamage) DamageInit();

        if (runEngineAtAwake) StartEngine();

        if (chassis != null && chassis.GetComponent<Chassis>() == null) chassis.AddComponent<Chassis>();

        if (settings.behaviorType == VehicleSettings.BehaviorType.Trafko) ApplyTrafkoPreset();
    }

    private void SortLights()
    {
        var lights = GetComponentsInChildren<VehicleLight>(true);
        int h = 0, b = 0, r = 0, ind = 0;
        foreach (var l in lights)
        {
            switch (l.lightType)
            {
                case VehicleLight.LightType.HeadLight: h++; break;
                case VehicleLight.LightType.BrakeLight: b++; break;
                case VehicleLight.LightType.ReverseLight: r++; break;
                case VehicleLight.LightType.Indicator: ind++; break;
            }
        }
        headLights = new VehicleLight[h];
        brakeLights = new VehicleLight[b];
        reverseLights = new VehicleLight[r];
        indicatorLights = new VehicleLight[ind];
        h = b = r = ind = 0;
        foreach (var l in lights)
        {
            switch (l.lightType)
            {
                case VehicleLight.LightType.HeadLight: headLights[h++] = l; break;
                case VehicleLight.LightType.BrakeLight: brakeLights[b++] = l; break;
                case VehicleLight.LightType.ReverseLight: reverseLights[r++] = l; break;
                case VehicleLight.LightType.Indicator: indicatorLights[ind++] = l; break;
            }
        }
    }

    /// <summary>The game's handling preset: helpers on, electronic aids off, a floor on roll stiffness.</summary>
    private void ApplyTrafkoPreset()
    {
        tractionHelper = true;
        steeringHelper = true;
        ABS = false;
        TCS = false;
        ESP = false;
        tractionHelperStrength = Mathf.Clamp(tractionHelperStrength, 0.5f, 1f);
        steerHelperAngularVelStrength = Mathf.Clamp(steerHelperAngularVelStrength, 0.5f, 1f);
        antiRollFrontHorizontal = Mathf.Max(antiRollFrontHorizontal, 5000f);
        antiRollRearHorizontal = Mathf.Max(antiRollRearHorizontal, 5000f);
    }

    protected override void OnEnable()
    {
        RaiseSpawned();
        changingGear = false;
        currentGear = 1;
    }

    private void RaiseSpawned()
    {
        var handlers = OnVPXPlayerSpawned;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Error($"{name}: a spawn listener failed: {e.Message}"); }
    }

    protected override void Update()
    {
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            RaiseSpawned();
            // the garage fits the free wheel set to a car that was never offered it
            if (SceneManager.GetActiveScene().name == Scenes.GameScenes.MainMenu) ModHandler.FitFirstWheelsIfNew(this);
        }

        if (!canControl)
        {
            gasInput = 0f;
            brakeInput = 0f;
            boostInput = 1f;
        }
        else
        {
            ApplyCommand(CommandChannel.Take(this));
            if (permanentGas) gasInput = 1f;
            RoadEdgeLimit();
        }

        TXVariables();
        if (steerAngleSensitivityAdjuster) SteerSensitivity();
        DriveWheels();

        Sounds();
        ResetCar();
        if (useDamage) Damage();
        SteeringWheelModel();
        indicatorTimer += Time.deltaTime;

        if (effectiveGasInput >= 0.1f) launched += effectiveGasInput * Time.deltaTime;
        else launched -= Time.deltaTime;
        launched = Mathf.Clamp01(launched);
    }

    /// <summary>
    /// The wheels take this frame's inputs: once the driver's inputs, the edge limit and the heading correction are
    /// known, each wheel sets its torques and steer angle, and the next physics step drives with them.
    /// </summary>
    private void DriveWheels()
    {
        var wheels = allWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w != null && w.carController == this) w.FrameStep();
        }
    }

    protected override void FixedUpdate()
    {
        float step = Time.fixedDeltaTime;
        TorqueCurve();
        Engine(step);
        if (canControl)
        {
            GearBox();
            Clutch(step);
        }
        AntiRollBars();
        RevLimiter();
        if (useTurbo) Turbo(step);
        if (useNOS) NOS(step);
        if (steeringHelper) SteerHelper(step);
        if (tractionHelper) TractionHelper();
        if (ESP) ESPCheck();
        HighwayBrakingForce();
        UpdateCenterOfMass();
        steerHelperLinearVelStrength = Mathf.Lerp(0f, 1f, highwaySteeringHelper / 10f);
    }

    /// <summary>When the settings use the mobile scheme, tilt steering follows the profile's "ControllerType".</summary>
    public void GetControllerType()
    {
        var settings = VPXSettings;
        if (settings.controllerType != VehicleSettings.ControllerType.Mobile) return;
        settings.useAccelerometerForSteering = StoredControllerType() != 0;
    }

    /// <summary>Used only by the customisation preview: endless gas with the body held still.</summary>
    public void PreviewSmokeParticle(bool state)
    {
        permanentGas = state;
        canControl = state;
        if (rigid != null) rigid.isKinematic = state;
    }
}
