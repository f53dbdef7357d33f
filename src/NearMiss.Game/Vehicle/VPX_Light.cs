/*
 * Drives one Light component from the flags of the car controller above it in the hierarchy. Awake
 * finds both and darkens the lamp; each Update then picks a target brightness for the lamp's type,
 * and Lighting moves the intensity part of the way there. Indicator lamps go through Indicate,
 * which also handles the sound. The blink timer lives on the controller and is shared by the car's
 * lamps, which read it and set it back to 0 but do not advance it here.
 */
using System.Numerics;
using NearMiss.Game.Services;
using NearMiss.Platform;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One lamp of a car (head, brake, reverse or indicator), easing its light's intensity toward what the controller's
/// state asks for. Indicators blink with a 1 s period from the controller's <c>indicatorTimer</c>.
/// </summary>
public sealed class VPX_Light : Component
{
    public enum LightType { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3 }

    public VPX_Settings? VPXSettingsInstance;
    /// <summary>
    /// The first result is kept, so a lamp that finds no asset holds its own default settings from
    /// then on.
    /// </summary>
    public VPX_Settings VPXSettings => VPXSettingsInstance ??= VPX_Settings.Instance ?? new VPX_Settings();

    public VPX_CarControllerV3? carController;
    public Light? _light;
    public LightType lightType = LightType.HeadLight;
    public float inertia = 1f;
    public VPX_CarControllerV3.IndicatorsOn indicatorsOn;
    public AudioSource? indicatorSound;

    public const string IndicatorSoundName = "Indicator Sound AudioSource";

    private Quaternion _restRotation;

    protected override void Awake()
    {
        carController = GetComponentInParent<VPX_CarControllerV3>();
        _light = GetComponent<Light>();
        if (_light != null)
        {
            _light.enabled = true;
            // On and off are a matter of intensity alone: the component stays enabled and starts
            // dark.
            _light.intensity = 0f;
            if (VPXSettings.useLightsAsVertexLights)
            {
                _light.renderMode = LightRenderMode.ForceVertex;
                _light.cullingMask = 0;
            }
            else _light.renderMode = LightRenderMode.ForcePixel;
        }
        // The low beam's tilt is worked out from this base each frame; taken from the current
        // rotation it would add up.
        _restRotation = transform.localRotation;
        if (lightType == LightType.Indicator) FindOrCreateIndicatorSound();
        EventManager.StartListening("SoundChange", OnSoundChange, this);
    }

    private void FindOrCreateIndicatorSound()
    {
        if (carController == null) return;
        var car = carController.transform;
        // A source already under the car is reused before a new one is made, so indicator lamps
        // can share it.
        indicatorSound = car.Find(VPX_CreateAudioSource.HolderName + "/" + IndicatorSoundName)?.GetComponent<AudioSource>()
            ?? VPX_CreateAudioSource.NewAudioSource(car.gameObject, IndicatorSoundName, 1f, 3f, VPX_CreateAudioSource.Volume(1f),
                VPXSettings.indicatorClip, false, false, false);
    }

    private void OnSoundChange()
    {
        if (lightType != LightType.Indicator) return;
        if (indicatorSound == null || !indicatorSound.IsAlive) FindOrCreateIndicatorSound();
        else indicatorSound.volume = VPX_CreateAudioSource.Volume(1f);
    }

    /// <summary>Eases the intensity toward <paramref name="input"/>.</summary>
    public void Lighting(float input)
    {
        if (_light == null) return;
        // With a deltaTime of 0.02 and inertia 1 the factor is 0.4, so from 0 toward 1 the
        // intensity goes to 0.4, then 0.64. A higher inertia makes the lamp quicker, not slower.
        _light.intensity = Mathf.Lerp(_light.intensity, input, Time.deltaTime * inertia * 20f);
    }

    public void Lighting(float input, float range, float spotAngle)
    {
        if (_light == null) return;
        Lighting(input);
        _light.range = range;
        _light.spotAngle = spotAngle;
    }

    protected override void Update()
    {
        var c = carController;
        if (c == null || _light == null) return;

        switch (lightType)
        {
            case LightType.HeadLight:
                if (c.highBeamHeadLightsOn)
                {
                    Lighting(1f);
                    transform.localRotation = _restRotation;
                }
                else if (c.lowBeamHeadLightsOn)
                {
                    Lighting(0.6f);
                    transform.localRotation = _restRotation * Quaternion.AngleAxis(10f, Vector3.UnitX);
                }
                else Lighting(0f);
                break;

            case LightType.BrakeLight:
                // Braking wins over the tail light: an input of 0.05 with low beam on still gives
                // 0.3, and 0.1 gives full brightness.
                Lighting(c._brakeInput >= 0.1f ? 1f : c.lowBeamHeadLightsOn ? 0.3f : 0f);
                break;

            case LightType.ReverseLight:
                Lighting(c.direction == -1 ? 1f : 0f);
                break;

            case LightType.Indicator:
                Indicate(c);
                break;
        }
    }

    private void Indicate(VPX_CarControllerV3 c)
    {
        indicatorsOn = c.indicatorsOn;
        // side of the car, in the car's frame (the lamp may sit deeper in the hierarchy)
        float x = c.transform.InverseTransformPoint(transform.position).X;
        // A lamp at exactly x = 0 is lit for either side, and the hazard state darkens none.
        bool dark = indicatorsOn switch
        {
            VPX_CarControllerV3.IndicatorsOn.Off => true,
            VPX_CarControllerV3.IndicatorsOn.Right => x < 0f,
            VPX_CarControllerV3.IndicatorsOn.Left => x > 0f,
            _ => false,
        };
        // Off is handled apart from the other dark cases because it also rewinds the timer, so the
        // next signal begins with its lit half.
        if (indicatorsOn == VPX_CarControllerV3.IndicatorsOn.Off)
        {
            Lighting(0f);
            c.indicatorTimer = 0f;
            return;
        }
        if (dark)
        {
            Lighting(0f);
            return;
        }
        if (c.indicatorTimer < 0.5f)
        {
            Lighting(1f);
            // The sound may start only in the first 0.05 s of a blink, so a clip that ends early
            // is not played again in the same lit half.
            if (indicatorSound != null && !indicatorSound.isPlaying && c.indicatorTimer <= 0.05f && indicatorSound.clip != null)
                indicatorSound.Play();
        }
        else
        {
            Lighting(0f);
            if (indicatorSound != null && indicatorSound.isPlaying) indicatorSound.Stop();
        }
        if (c.indicatorTimer >= 1f) c.indicatorTimer = 0f;
    }
}
