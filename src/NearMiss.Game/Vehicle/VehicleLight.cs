/*
 * Shows one part of a car's state as light, without changing how the car drives. Awake looks up
 * the controller and the Light, remembers the lamp's rest rotation and, for indicators, gets a
 * sound source. Update then reads the controller's flags on every shown frame and sends a target
 * intensity through Lighting; indicators take the longer path through Indicate. Lamps of one car
 * are kept in step by the controller's indicatorTimer, which they read and rewind but do not
 * advance here.
 */
using System.Numerics;
using NearMiss.Game.Services;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One lamp of a car (head, brake, reverse or indicator), easing its light's intensity toward what the controller's
/// state asks for. Indicators blink with a 1 s period from the controller's <c>indicatorTimer</c>.
/// </summary>
[PictureOnly]
public sealed class VehicleLight : Component
{
    public enum LightType { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3 }

    public VehicleSettings? VPXSettingsInstance;
    /// <summary>
    /// Instance is null while the settings resource is missing; the lamp then makes default
    /// settings and keeps them.
    /// </summary>
    public VehicleSettings VPXSettings => VPXSettingsInstance ??= VehicleSettings.Instance ?? new VehicleSettings();

    public CarController? carController;
    public Light? _light;
    public LightType lightType = LightType.HeadLight;
    public float inertia = 1f;
    public CarController.IndicatorsOn indicatorsOn;
    public AudioSource? indicatorSound;

    public const string IndicatorSoundName = "Indicator Sound AudioSource";

    private Quaternion _restRotation;

    protected override void Awake()
    {
        carController = GetComponentInParent<CarController>();
        _light = GetComponent<Light>();
        if (_light != null)
        {
            _light.enabled = true;
            _light.intensity = 0f;
            // Read once in Awake: a later change of this setting does not reach a lamp already set
            // up.
            if (VPXSettings.useLightsAsVertexLights)
            {
                _light.renderMode = LightRenderMode.ForceVertex;
                _light.cullingMask = 0;
            }
            else _light.renderMode = LightRenderMode.ForcePixel;
        }
        _restRotation = transform.localRotation;
        if (lightType == LightType.Indicator) FindOrCreateIndicatorSound();
        EventManager.StartListening("SoundChange", OnSoundChange, this);
    }

    private void FindOrCreateIndicatorSound()
    {
        if (carController == null) return;
        var car = carController.transform;
        indicatorSound = car.Find(CreateAudioSource.HolderName + "/" + IndicatorSoundName)?.GetComponent<AudioSource>()
            ?? CreateAudioSource.NewAudioSource(car.gameObject, IndicatorSoundName, 1f, 3f, CreateAudioSource.Volume(1f),
                VPXSettings.indicatorClip, false, false, false);
    }

    private void OnSoundChange()
    {
        if (lightType != LightType.Indicator) return;
        // A source that has been destroyed is looked up or made again; a live one only has its
        // volume worked out anew.
        if (indicatorSound == null || !indicatorSound.IsAlive) FindOrCreateIndicatorSound();
        else indicatorSound.volume = CreateAudioSource.Volume(1f);
    }

    /// <summary>Eases the intensity toward <paramref name="input"/>.</summary>
    public void Lighting(float input)
    {
        if (_light == null) return;
        _light.intensity = Mathf.Lerp(_light.intensity, input, Time.deltaTime * inertia * 20f);
    }

    /// <summary>
    /// Only the intensity is eased; range and spot angle take their new values at once.
    /// </summary>
    public void Lighting(float input, float range, float spotAngle)
    {
        if (_light == null) return;
        Lighting(input);
        _light.range = range;
        _light.spotAngle = spotAngle;
    }

    protected override void Update()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        var c = carController;
        if (c == null || _light == null) return;

        switch (lightType)
        {
            case LightType.HeadLight:
                // High beam goes first since both flags can be set together. It restores the rest
                // rotation, while low beam turns the lamp 10° about its own X axis; switching off
                // leaves the rotation as it was and only fades.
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
                // Below 0.1 the brake counts as released, and the lamp serves as a tail light at
                // 0.3 while the low beam flag is set.
                Lighting(c.effectiveBrakeInput >= 0.1f ? 1f : c.lowBeamHeadLightsOn ? 0.3f : 0f);
                break;

            case LightType.ReverseLight:
                Lighting(c.direction == -1 ? 1f : 0f);
                break;

            case LightType.Indicator:
                Indicate(c);
                break;
        }
    }

    private void Indicate(CarController c)
    {
        indicatorsOn = c.indicatorsOn;
        // side of the car, in the car's frame (the lamp may sit deeper in the hierarchy)
        float x = c.transform.InverseTransformPoint(transform.position).X;
        // The sign of x picks the side: a lamp at x = −0.7 stays dark for Right and blinks for
        // Left. All falls to the last case, so both sides blink.
        bool dark = indicatorsOn switch
        {
            CarController.IndicatorsOn.Off => true,
            CarController.IndicatorsOn.Right => x < 0f,
            CarController.IndicatorsOn.Left => x > 0f,
            _ => false,
        };
        if (indicatorsOn == CarController.IndicatorsOn.Off)
        {
            Lighting(0f);
            c.indicatorTimer = 0f;
            return;
        }
        // Lamps on the idle side leave here, before the timer and the sound, which are left to the
        // blinking lamps.
        if (dark)
        {
            Lighting(0f);
            return;
        }
        // The first half of the period is lit and the second dark: a timer of 0.3 aims for 1, and
        // 0.7 aims for 0 and stops the sound.
        if (c.indicatorTimer < 0.5f)
        {
            Lighting(1f);
            if (indicatorSound != null && !indicatorSound.isPlaying && c.indicatorTimer <= 0.05f && indicatorSound.clip != null)
                indicatorSound.Play();
        }
        else
        {
            Lighting(0f);
            if (indicatorSound != null && indicatorSound.isPlaying) indicatorSound.Stop();
        }
        // The first blinking lamp to see a full period rewinds the timer for the whole car; lamps
        // updated after it in that frame already read 0. The overshoot is dropped, so 1.02 becomes
        // 0, not 0.02.
        if (c.indicatorTimer >= 1f) c.indicatorTimer = 0f;
    }
}
