using System.Numerics;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Sits next to a physics wheel and is the only place that hands it drive torque, brake torque and steer angle
/// (every frame, from the controller's effective inputs, in <see cref="FrameStep"/>: the wheel has no Update of its
/// own, so its order against the controller's never depends on which of them was enabled first). Every physics step it measures slip, adapts the tyre grip
/// to the ground, lays skid marks; it also keeps the visual wheel on the simulated one.
/// </summary>
public sealed class CarWheel : Component
{
    private static readonly GroundMaterials s_defaultGround = new();

    public VehicleSettings? VPXSettingsInstance;
    public GroundMaterials? VPXGroundMaterialsInstance;
    public VehicleSettings VPXSettings => VPXSettingsInstance ??= VehicleSettings.Instance ?? new VehicleSettings();
    public GroundMaterials VPXGroundMaterials => VPXGroundMaterialsInstance ??= GroundMaterials.Instance ?? s_defaultGround;
    public GroundMaterials.GroundMaterialFrictions[] physicsFrictions => VPXGroundMaterials.frictions;

    private WheelCollider? _wheelCollider;
    /// <summary>The physics wheel on this object.</summary>
    public WheelCollider? wheelCollider => _wheelCollider ??= GetComponent<WheelCollider>();

    public CarController? carController;
    public Rigidbody? rigid;
    public List<CarWheel> allWheelColliders = new(4);

    public Transform? wheelModel;
    /// <summary>Accumulated spin of the visual wheel, degrees.</summary>
    public float wheelRotation;
    public float camber;

    /// <summary>Road speed of the wheel from its spin (≈ km/h for an unscaled car).</summary>
    public float wheelRPMToSpeed;

    public Skidmarks? skidmarks;
    public float startSlipValue = 0.25f;
    public int lastSkidmark = -1;

    public float wheelSlipAmountForward;
    public float wheelSlipAmountSideways;
    public float totalSlip;

    public float orgForwardStiffness = 1f;
    public float orgSidewaysStiffness = 1f;
    public WheelFrictionCurve forwardFrictionCurve;
    public WheelFrictionCurve sidewaysFrictionCurve;

    /// <summary>Skid sound source (the car's shared one by default).</summary>
    public AudioSource? audioSource;
    /// <summary>Skid sound of the ground under the wheel.</summary>
    public AudioClip? audioClip;
    /// <summary>One dust emitter per ground material, in table order (null where the material has none).</summary>
    public List<ParticleEmitter?> allWheelParticles = new();
    /// <summary>The dust emitter of the ground under the wheel.</summary>
    public ParticleEmitter? emission;

    public const string SkidSoundName = "Skid Sound AudioSource";

    /// <summary>Factor on sideways stiffness, lowered by the traction helper while counter-steering.</summary>
    public float tractionHelpedSidewaysStiffness = 1f;

    private bool _missingModelLogged;

    protected override void Awake()
    {
        try { Create(); }
        catch (Exception e) { Log.Error($"{name}: wheel set-up failed: {e.Message}"); }
    }

    private void Create()
    {
        carController = GetComponentInParent<CarController>();
        rigid = carController?.GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();

        var settings = VPXSettings;
        if (!settings.dontUseSkidmarks)
        {
            skidmarks = SceneSkidmarks();
            if (skidmarks == null)
            {
                GameObject go = settings.skidmarksManager != null
                    ? Instantiate(settings.skidmarksManager, Vector3.Zero, Quaternion.Identity)
                    : new GameObject("VPX_Skidmarks");
                skidmarks = Remember(go.GetComponent<Skidmarks>() ?? go.AddComponent<Skidmarks>());
            }
        }

        var w = wheelCollider;
        if (w == null) return;
        if (rigid != null) w.mass = rigid.mass / 15f;

        forwardFrictionCurve = w.forwardFriction;
        sidewaysFrictionCurve = w.sidewaysFriction;
        if (settings.behaviorType == VehicleSettings.BehaviorType.Trafko)
        {
            forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.2f, 2f, 2f, 2f);
            sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.25f, 2f, 2f, 2f);
            w.forceAppPointDistance = Mathf.Clamp(w.forceAppPointDistance, 0.35f, 1f);
        }
        orgForwardStiffness = forwardFrictionCurve.stiffness;
        orgSidewaysStiffness = sidewaysFrictionCurve.stiffness;
        w.forwardFriction = forwardFrictionCurve;
        w.sidewaysFriction = sidewaysFrictionCurve;

        CreateSkidSound(settings);
    }

    // the layer the last wheel found or made, and the engine it belongs to (tests run engines side by side)
    [ThreadStatic] private static Skidmarks? t_skidmarks;
    [ThreadStatic] private static Engine? t_skidmarksEngine;

    /// <summary>
    /// The scene's skid-mark layer: the one the last wheel found or made while it lives, else a search of the scene.
    /// Every wheel of every car asks, and a search walks every object: the garage's fifteen cars searched for ~25 ms.
    /// </summary>
    private static Skidmarks? SceneSkidmarks()
    {
        var known = t_skidmarks;
        if (known != null && t_skidmarksEngine == Engine.Current && known.IsAlive && known.gameObject.activeInHierarchy && !known.gameObject.IsMarkedForDestroy) return known;
        return Remember(FindObjectOfType<Skidmarks>());
    }

    private static Skidmarks? Remember(Skidmarks? layer)
    {
        t_skidmarks = layer;
        t_skidmarksEngine = layer != null ? Engine.Current : null;
        return layer;
    }

    private void CreateSkidSound(VehicleSettings settings)
    {
        if (!settings.useSharedAudioSources || carController == null)
        {
            audioSource = CreateAudioSource.NewAudioSource(gameObject, SkidSoundName, 5f, 50f, 0f, null, true, false, false);
            return;
        }
        var car = carController.transform;
        var existing = car.Find(CreateAudioSource.HolderName + "/" + SkidSoundName);
        audioSource = existing?.GetComponent<AudioSource>()
                      ?? CreateAudioSource.NewAudioSource(car.gameObject, SkidSoundName, 5f, 50f, 0f, null, true, false, false);
    }

    private void CreateDust()
    {
        var table = physicsFrictions;
        for (int i = 0; i < table.Length; i++)
        {
            var template = table[i].groundParticles;
            ParticleEmitter? dust = null;
            if (template != null)
            {
                var go = Instantiate(template, transform);
                go.transform.localPosition = Vector3.Zero;
                go.transform.localRotation = Quaternion.Identity;
                dust = go.GetComponent<ParticleEmitter>();
                if (dust != null) dust.emitting = false;
            }
            allWheelParticles.Add(dust);
        }
    }

    private static WheelFrictionCurve SetFrictionCurves(WheelFrictionCurve c, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        c.extremumSlip = extremumSlip;
        c.extremumValue = extremumValue;
        c.asymptoteSlip = asymptoteSlip;
        c.asymptoteValue = asymptoteValue;
        return c;
    }

    protected override void Start()
    {
        // the dust comes with the car's first frame on the road, not with the car: a garage's hidden show cars
        // never need theirs, and a race's car is spawned in the same frame as the traffic
        if (wheelCollider != null && allWheelParticles.Count == 0 && !VPXSettings.dontUseAnyParticleEffects)
        {
            try { CreateDust(); }
            catch (Exception e) { Log.Error($"{name}: wheel set-up failed: {e.Message}"); }
        }
        allWheelColliders.Clear();
        if (carController == null) return;
        var all = carController.allWheelColliders;
        for (int i = 0; i < all.Length; i++)
            if (all[i] != this) allWheelColliders.Add(all[i]);
    }

    private bool ControllerActive => carController != null && carController.isActiveAndEnabled;

    private bool IsFront(CarController c) => this == c.FrontLeftWheelCollider || this == c.FrontRightWheelCollider;
    private bool IsRear(CarController c) => this == c.RearLeftWheelCollider || this == c.RearRightWheelCollider;

    private bool IsExtraRear(CarController c)
    {
        var extra = c.ExtraRearWheelsCollider;
        for (int i = 0; i < extra.Length; i++) if (extra[i] == this) return true;
        return false;
    }

    /// <summary>
    /// The per-frame step: hands the physics wheel this frame's drive torque, brake torque and steer angle and keeps
    /// the visual wheel on it. Called by the car's <see cref="CarController"/> right after it has read the driver's
    /// inputs, so what the driver does in a frame is what the next physics step drives with.
    /// </summary>
    internal void FrameStep()
    {
        if (!ControllerActive || !isActiveAndEnabled) return;
        var c = carController!;
        if (wheelCollider == null) return;

        if (!c.sleepingRigid)
        {
            WheelAlign();
            if (!enabled) return;
        }

        float t = c.engineTorque;
        switch (c._wheelTypeChoise)
        {
            case CarController.WheelType.FWD:
                if (IsFront(c)) ApplyMotorTorque(t);
                break;
            case CarController.WheelType.RWD:
                if (IsRear(c)) ApplyMotorTorque(t);
                break;
            case CarController.WheelType.AWD:
                ApplyMotorTorque(t * 0.5f);
                break;
            case CarController.WheelType.BIASED:
                if (IsFront(c)) ApplyMotorTorque(t * (100f - c.biasedWheelTorque) / 100f);
                if (IsRear(c)) ApplyMotorTorque(t * c.biasedWheelTorque / 100f);
                break;
        }
        if (c.ExtraRearWheelsCollider.Length > 0 && c.applyEngineTorqueToExtraRearWheelColliders && IsExtraRear(c))
            ApplyMotorTorque(t);

        if (IsFront(c)) ApplySteering();

        if (c.handbrakeInput > 0.1f)
        {
            if (IsRear(c)) ApplyBrakeTorque(c.brakeTorque * 1.5f * c.handbrakeInput);
        }
        else
        {
            float b = c.brakeTorque * Mathf.Clamp01(c.effectiveBrakeInput);
            ApplyBrakeTorque(IsFront(c) ? b : b * 0.5f);
        }

        if (c.ESP) StabilityBraking(c);
    }

    private void StabilityBraking(CarController c)
    {
        float k = c.brakeTorque * c.ESPStrength;
        if (c.underSteering)
        {
            if (this == c.RearLeftWheelCollider) ApplyBrakeTorque(k * Mathf.Max(-c.frontSlip, 0f));
            if (this == c.RearRightWheelCollider) ApplyBrakeTorque(k * Mathf.Max(c.frontSlip, 0f));
        }
        if (c.overSteering)
        {
            if (this == c.FrontLeftWheelCollider) ApplyBrakeTorque(k * Mathf.Max(-c.rearSlip, 0f));
            if (this == c.FrontRightWheelCollider) ApplyBrakeTorque(k * Mathf.Max(c.rearSlip, 0f));
        }
    }

    /// <summary>Sets this wheel's motor torque from its share of the engine torque.</summary>
    public void ApplyMotorTorque(float share)
    {
        var c = carController;
        var w = wheelCollider;
        if (c == null || w == null) return;

        if (c.TCS) share = TractionControl(c, w, share);
        if (c.speed > c.maxspeed || !c.engineRunning) share = 0f;

        float torque = share * (1f - c.clutchInput) * c.effectiveBoostInput * c.effectiveGasInput *
                       c.EvaluateGearTorque(wheelRPMToSpeed * c.direction) * c.direction;
        w.motorTorque = torque;
        c.ApplyEngineSound(torque);
    }

    private static float TractionControl(CarController c, WheelCollider w, float share)
    {
        if (MathF.Abs(w.rpm) < 100f)
        {
            c.TCSAct = false;
            return share;
        }
        w.GetGroundHit(out var hit);
        float s = hit.forwardSlip;
        if (s > 0.25f)
        {
            c.TCSAct = true;
            return share - Mathf.Clamp(share * s * c.TCSStrength, 0f, c.engineTorque);
        }
        c.TCSAct = false;
        return share + Mathf.Clamp(share * s * c.TCSStrength, -c.engineTorque, 0f);
    }

    public void ApplySteering()
    {
        var c = carController;
        var w = wheelCollider;
        if (c == null || w == null) return;
        w.steerAngle = Mathf.Clamp(c.steerAngle * c.effectiveSteerInput, -c.steerAngle, c.steerAngle);
    }

    public void ApplyBrakeTorque(float brake)
    {
        var c = carController;
        var w = wheelCollider;
        if (c == null || w == null) return;
        if (c.ABS && c.handbrakeInput <= 0.1f)
        {
            w.GetGroundHit(out var hit);
            c.ABSAct = MathF.Abs(hit.forwardSlip) * Mathf.Clamp01(brake) >= c.ABSThreshold;
            if (c.ABSAct) brake = 0f;
        }
        w.brakeTorque = brake;
    }

    protected override void FixedUpdate()
    {
        if (!ControllerActive) return;
        var w = wheelCollider;
        if (w == null) return;

        float scaleY = carController!.transform.lossyScale.Y;
        wheelRPMToSpeed = w.rpm * w.radius / 2.9f * scaleY;

        bool grounded = w.GetGroundHit(out var hit);
        if (!grounded) hit = default;
        SlipAndSkidmarks(hit);
        GroundFrictions(w, grounded, hit);
        SkidSound(Time.fixedDeltaTime);
    }

    internal void SlipAndSkidmarks(in WheelHit hit)
    {
        wheelSlipAmountSideways = MathF.Abs(hit.sidewaysSlip);
        wheelSlipAmountForward = MathF.Abs(hit.forwardSlip);
        totalSlip = wheelSlipAmountSideways + wheelSlipAmountForward * 0.5f;

        if (skidmarks == null) return;
        float carSpeed = rigid?.velocity.magnitude ?? 0f;
        if ((wheelSlipAmountSideways > startSlipValue || wheelSlipAmountForward > 2f * startSlipValue) && carSpeed > 1f)
        {
            // Slip magnitudes: a slide marks the road whichever way it goes.
            float intensity = wheelSlipAmountForward * 0.5f + wheelSlipAmountSideways * 0.5f;
            Vector3 velocity = rigid?.velocity ?? Vector3.Zero;
            lastSkidmark = skidmarks.AddSkidMark(hit.point + velocity * 2f * Time.deltaTime, hit.normal, intensity, lastSkidmark);
        }
        else lastSkidmark = -1;
    }

    private void GroundFrictions(WheelCollider w, bool grounded, in WheelHit hit)
    {
        var table = physicsFrictions;
        string? material = hit.collider?.materialName;
        if (grounded && hit.point != Vector3.Zero && material != null)
        {
            for (int i = 0; i < table.Length; i++)
            {
                if (table[i].groundMaterial != material) continue;
                ApplyGround(w, i, table[i].forwardStiffness, table[i].sidewaysStiffness);
                DustOffWhileGripping();
                return;
            }
        }
        ApplyGround(w, 0, orgForwardStiffness, orgSidewaysStiffness);
        DustOffWhileGripping();
    }

    private void ApplyGround(WheelCollider w, int index, float forwardStiffness, float sidewaysStiffness)
    {
        forwardFrictionCurve.stiffness = forwardStiffness;
        sidewaysFrictionCurve.stiffness = sidewaysStiffness * tractionHelpedSidewaysStiffness;
        w.forwardFriction = forwardFrictionCurve;
        w.sidewaysFriction = sidewaysFrictionCurve;
        var table = physicsFrictions;
        if ((uint)index >= (uint)table.Length) return;
        var entry = table[index];
        w.wheelDampingRate = entry.damp;
        audioClip = entry.groundSound;
        if (index < allWheelParticles.Count)
        {
            emission = allWheelParticles[index];
            if (emission != null) emission.emitting = wheelSlipAmountSideways > entry.slip || wheelSlipAmountForward > entry.slip;
        }
    }

    private void DustOffWhileGripping()
    {
        // a frozen wreck's wheels keep the slip of their last turn; they raise no dust
        bool frozen = rigid != null && rigid.isKinematic;
        if (!frozen && (wheelSlipAmountSideways > startSlipValue || wheelSlipAmountForward > startSlipValue)) return;
        for (int i = 0; i < allWheelParticles.Count; i++)
        {
            var p = allWheelParticles[i];
            if (p != null && p.emitting) p.emitting = false;
        }
    }

    /// <summary>The wheel slipping most drives the shared skid sound (ties: each of them).</summary>
    private void SkidSound(float step)
    {
        var source = audioSource;
        if (source == null) return;
        if (VPXSettings.useSharedAudioSources)
            for (int i = 0; i < allWheelColliders.Count; i++)
                if (allWheelColliders[i].totalSlip > totalSlip) return;

        bool soundOn = CreateAudioSource.SoundOn;
        if (totalSlip <= startSlipValue)
        {
            FadeSkid(source, step, soundOn);
            return;
        }
        if (source.clip != audioClip) source.clip = audioClip;
        if (!source.isPlaying && source.clip != null) source.Play();
        if ((rigid?.velocity.magnitude ?? 0f) <= 1f)
        {
            FadeSkid(source, step, soundOn);
            return;
        }
        source.volume = soundOn ? Mathf.Lerp(source.volume, Mathf.Lerp(0f, 1f, totalSlip - startSlipValue), step * 5f) : 0f;
        source.pitch = Mathf.Lerp(1f, 0.8f, source.volume);
    }

    private static void FadeSkid(AudioSource source, float step, bool soundOn)
    {
        source.volume = soundOn ? Mathf.Lerp(source.volume, 0f, step * 5f) : 0f;
        if (source.volume <= 0.05f && source.isPlaying) source.Stop();
    }

    /// <summary>Puts the visual wheel on the simulated one and spins it.</summary>
    private void WheelAlign()
    {
        var w = wheelCollider!;
        if (wheelModel == null)
        {
            if (!_missingModelLogged)
            {
                _missingModelLogged = true;
                Log.Error(name + " wheel of the " + (carController?.name ?? "") + " is missing wheel model. This wheel is disabled");
            }
            enabled = false;
            return;
        }

        wheelRotation += w.rpm * 6f * Time.deltaTime;
        if (wheelRotation > 360f || wheelRotation < -360f) wheelRotation %= 360f;
        // the visual wheel is only seen: a frame that is not shown leaves it (its spin angle runs on)
        if (!Application.isFastForwarding)
        {
            w.GetWorldPose(out var pos, out _);
            wheelModel.position = pos;
            wheelModel.rotation = w.transform.rotation * Quaternion.Euler(wheelRotation, w.steerAngle, 0f);
        }

        // the camber tilts the wheel collider itself: the simulation needs it shown or not
        if (camber != 0f)
        {
            var e = w.transform.localEulerAngles;
            float roll = w.transform.localPosition.X >= 0f ? camber : -camber;
            if (e.Z != roll) w.transform.localEulerAngles = new Vector3(e.X, e.Y, roll);
        }
    }
}
