/*
 * Update reads the parent car's engine, throttle, speed and boost each frame, and passes the
 * outcome to SetSmoke, Flames or FlamesOff, which drive the emitters, light and sound that Awake
 * gathered. The flameTime field carries over between frames: Flames adds to it and throttle clears
 * it, which limits how long a back-fire lasts. The emission fields mirror the state last applied.
 */
using NearMiss.Game.Services;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One exhaust pipe: smoke that thickens on the throttle and stops at high speed, and back-fire flames with a pop when
/// the driver lifts off at high revs (blue while the nitrous burns). Reads the controller; changes nothing of it.
/// </summary>
public sealed class Exhaust : Component
{
    public const string FlameSoundName = "Exhaust Flame AudioSource";
    /// <summary>Smoke sizes are given for a 5-unit puff; this turns them into metres at the pipe.</summary>
    public const float SmokeSizeScale = 0.07f;

    public VehicleSettings? VPXSettingsInstance;
    public VehicleSettings VPXSettings => VPXSettingsInstance ??= VehicleSettings.Instance ?? new VehicleSettings();

    public CarController? carController;
    public ParticleEmitter? particle;
    public bool emission;
    public float emissionRate;
    public ParticleEmitter? flame;
    public bool subEmission;
    public float subEmissionRate;
    public Light? flameLight;
    /// <summary>Seconds the current flame has burnt.</summary>
    public float flameTime;
    public AudioSource? flameSource;
    public Color flameColor = new(1f, 0f, 0f, 1f);
    public Color boostFlameColor = new(0f, 0f, 1f, 1f);
    /// <summary>Keeps the flames burning (the customisation preview).</summary>
    public bool previewFlames;

    private Color _flameStart, _flameEnd;

    protected override void Awake()
    {
        // With particle effects off the whole pipe object is removed, not just this component.
        if (VPXSettings.dontUseAnyParticleEffects)
        {
            Destroy(gameObject);
            return;
        }
        carController = GetComponentInParent<CarController>();
        particle ??= GetComponent<ParticleEmitter>();
        // A pipe without a flame emitter only smokes: it gets no flame light, sound source or
        // sound-switch listener.
        if (flame == null) return;
        // Flames overwrites the emitter's colours, so the starting ones are kept here as the base
        // for every later tint.
        _flameStart = flame.startColor;
        _flameEnd = flame.endColor;
        flameLight ??= flame.GetComponentInChildren<Light>();
        var clips = VPXSettings.exhaustFlameClips;
        flameSource = CreateAudioSource.NewAudioSource(gameObject, FlameSoundName, 10f, 25f, CreateAudioSource.Volume(1f),
            clips != null && clips.Length > 0 ? clips[0] : null, false, false, false);
        if (flameLight != null) flameLight.renderMode = VPXSettings.useLightsAsVertexLights ? LightRenderMode.ForceVertex : LightRenderMode.ForcePixel;
        EventManager.StartListening("SoundChange", OnSoundChange, this);
    }

    private void OnSoundChange()
    {
        if (flameSource != null && flameSource.IsAlive) flameSource.volume = CreateAudioSource.Volume(1f);
    }

    protected override void Update()
    {
        var c = carController;
        var smoke = particle;
        // Needs both the car and a smoke emitter; without either, the flames are not updated.
        if (c == null || smoke == null) return;
        if (!c.engineRunning)
        {
            SetSmoke(smoke, false);
            FlamesOff();
            return;
        }

        float gas = c.effectiveGasInput;
        if (c.speed >= 150f) SetSmoke(smoke, false);
        else
        {
            // Idle smoke starts at 2.5 × 0.07 = 0.175 and grows fourfold to 0.7; on the throttle
            // it goes from 0.35 to 1.4.
            bool idle = gas <= 0.05f;
            emissionRate = idle ? 5f : 50f;
            smoke.emissionRate = emissionRate;
            smoke.startSpeed = idle ? 0.5f : 2.5f;
            float size = (idle ? 2.5f : 5f) * SmokeSizeScale;
            smoke.startSize = size;
            smoke.endSize = size * 4f;
            SetSmoke(smoke, true);
        }

        // Only throttle resets the timer, so one lift-off has about half a second of flame in
        // total, even if the revs leave the 5000 to 5500 band and return. Boost of 1.5 or more, or
        // the preview, burns regardless of revs and timer.
        if (gas >= 0.25f) flameTime = 0f;
        float boost = c.effectiveBoostInput;
        bool burn = (c.useExhaustFlame && c.engineRPM >= 5000f && c.engineRPM <= 5500f && gas <= 0.25f && flameTime <= 0.5f)
                    || boost >= 1.5f || previewFlames;
        if (burn && flame != null) Flames(boost >= 1.5f);
        else FlamesOff();
    }

    private void SetSmoke(ParticleEmitter smoke, bool on)
    {
        emission = on;
        if (smoke.emitting != on) smoke.emitting = on;
    }

    private void Flames(bool boosting)
    {
        var f = flame!;
        flameTime += Time.deltaTime;
        subEmission = true;
        subEmissionRate = f.emissionRate;
        if (!f.emitting) f.emitting = true;
        var colour = boosting ? boostFlameColor : flameColor;
        // the core stays hot; the tongue takes the flame's colour
        f.startColor = Color.Lerp(_flameStart, colour, 0.5f);
        // Takes the tint's colour but keeps the emitter's own end alpha, so the tongue fades as it
        // was set up to.
        f.endColor = new Color(colour.r, colour.g, colour.b, _flameEnd.a);
        if (flameLight != null)
        {
            float pitch = flameSource != null ? flameSource.pitch : 1f;
            // A new random factor each frame makes the light flicker, between 0.75 and 3 at pitch
            // 1.
            flameLight.intensity = pitch * 3f * Rng.Cosmetic.Range(0.25f, 1f);
            flameLight.color = colour;
        }
        var s = flameSource;
        var clips = VPXSettings.exhaustFlameClips;
        // A new pop waits for the last to end, so a long burn gives a string of randomly picked
        // pops, not one restarted every frame.
        if (s != null && !s.isPlaying && clips != null && clips.Length > 0 && s.isActiveAndEnabled)
        {
            s.clip = clips[Rng.Cosmetic.Range(0, clips.Length)];
            s.Play();
        }
    }

    private void FlamesOff()
    {
        subEmission = false;
        if (flame != null && flame.emitting) flame.emitting = false;
        if (flameLight != null) flameLight.intensity = 0f;
        // Cuts off a pop still playing, so the sound ends with the flame.
        if (flameSource != null && flameSource.isPlaying) flameSource.Stop();
    }
}
