using System.Text.Json.Serialization;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The shared vehicle settings asset ("VPXAssets/VPX_Settings"), read by every car, wheel and light.
/// Field defaults are the class's own; the shipped JSON overrides what it names. Templates and clips are
/// made in code and set after loading, so they are not part of the JSON.
/// </summary>
public sealed class VehicleSettings
{
    public const string ResourcePath = "VPXAssets/VPX_Settings";

    public enum BehaviorType { Trafko = 0, Custom = 1 }
    public enum ControllerType { Keyboard = 0, Mobile = 1, Custom = 2 }
    public enum Units { KMH = 0, MPH = 1 }
    public enum UIType { UI = 0, NGUI = 1, None = 2 }

    private static VehicleSettings? s_instance;

    private static Action<VehicleSettings>? s_whenLoaded;

    /// <summary>The cached asset; null while the resource is missing (every call then tries again).</summary>
    public static VehicleSettings? Instance => s_instance ?? Load();

    /// <summary>Whether the asset has been read (asking for <see cref="Instance"/> before may wait for its file).</summary>
    public static bool IsLoaded => s_instance != null;

    private static VehicleSettings? Load()
    {
        var loaded = Content.VehicleContent.Fill(Resources.Load<VehicleSettings>(ResourcePath));
        if (loaded == null) return null;
        s_instance = loaded;
        var pending = s_whenLoaded;
        s_whenLoaded = null;
        pending?.Invoke(loaded);
        return loaded;
    }

    /// <summary>
    /// Runs <paramref name="change"/> on the asset now when it is loaded, else as soon as it is first asked for (the
    /// file is read on a worker during start-up; the main loop need not wait for it before then). Main loop only.
    /// </summary>
    public static void WhenLoaded(Action<VehicleSettings> change)
    {
        if (s_instance != null) change(s_instance);
        else { s_whenLoaded -= change; s_whenLoaded += change; }
    }

    /// <summary>Drops the cached asset so the next read loads it again (tests, content reload).</summary>
    public static void ClearCache() => s_instance = null;

    public int toolbarSelectedIndex;
    public bool overrideFixedTimeStep = true;
    public float fixedTimeStep = 0.02f;
    public float maxAngularVelocity = 6f;
    public BehaviorType behaviorType = BehaviorType.Trafko;
    public bool useFixedWheelColliders = true;
    public ControllerType controllerType = ControllerType.Keyboard;

    public string verticalInput = "Vertical";
    public string horizontalInput = "Horizontal";
    public KeyCode handbrakeKB = KeyCode.Space;
    public KeyCode startEngineKB = KeyCode.I;
    public KeyCode lowBeamHeadlightsKB = KeyCode.L;
    public KeyCode highBeamHeadlightsKB = KeyCode.K;
    public KeyCode rightIndicatorKB = KeyCode.E;
    public KeyCode leftIndicatorKB = KeyCode.Q;
    public KeyCode hazardIndicatorKB = KeyCode.Z;
    public KeyCode shiftGearUp = KeyCode.LeftShift;
    public KeyCode shiftGearDown = KeyCode.LeftControl;
    public KeyCode NGear = KeyCode.N;
    public KeyCode boostKB = KeyCode.F;
    public KeyCode slowMotionKB = KeyCode.G;
    public KeyCode changeCameraKB = KeyCode.C;
    public KeyCode enterExitVehicleKB = KeyCode.E;

    public bool useAutomaticGear = true;
    public bool runEngineAtAwake = true;
    public bool keepEnginesAlive = true;
    public bool autoReverse = true;
    public bool autoReset = true;
    [JsonIgnore] public Template? contactParticles;
    public Units units = Units.KMH;
    public UIType uiType = UIType.UI;
    public bool useTelemetry;
    public bool useAccelerometerForSteering;
    public bool useSteeringWheelForSteering;
    public float UIButtonSensitivity = 3f;
    public float UIButtonGravity = 5f;
    public float gyroSensitivity = 2f;
    public bool useLightsAsVertexLights = true;
    public bool useLightProjectorForLightingEffect;

    public bool setTagsAndLayers;
    public string? VPXLayer;
    public string? VPXTag;
    public bool tagAllChildrenGameobjects;

    [JsonIgnore] public Template? chassisJoint;
    [JsonIgnore] public Template? exhaustGas;
    [JsonIgnore] public Template? skidmarksManager;
    [JsonIgnore] public Template? projector;
    public int projectorIgnoreLayer;
    [JsonIgnore] public Template? headLights, brakeLights, reverseLights, indicatorLights, mirrors;
    [JsonIgnore] public Template? VPXMainCamera, hoodCamera, cinematicCamera, VPXCanvas;

    public bool dontUseAnyParticleEffects;
    public bool dontUseChassisJoint;
    public bool dontUseSkidmarks;

    [JsonIgnore] public AudioClip[]? gearShiftingClips, crashClips;
    [JsonIgnore] public AudioClip? reversingClip, windClip, brakeClip, indicatorClip, NOSClip, turboClip;
    [JsonIgnore] public AudioClip[]? blowoutClip, exhaustFlameClips;
    public bool useSharedAudioSources = true;
    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxCrashSoundVolume = 1f;
    public float maxWindSoundVolume = 0.1f;
    public float maxBrakeSoundVolume = 0.1f;

    public bool foldGeneralSettings, foldBehaviorSettings, foldControllerSettings, foldUISettings,
        foldWheelPhysics, foldOptimization, foldTagsAndLayers;
}
