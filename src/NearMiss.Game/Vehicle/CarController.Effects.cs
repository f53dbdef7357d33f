using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

// The car's sound: engine layers that follow rpm and throttle, wind, brake, reverse, horn, nitrous, turbo and the
// one-shots (start, gear shift, crash). None of it changes the drive numbers. Every source is made once and kept, so a
// run's frames allocate nothing; one-shots replay on their kept source instead of a fresh object each time.
public partial class CarController
{
    public AudioClip? engineStartClip, engineClipOn, engineClipOff, engineClipIdle, hornClip;
    public float minEngineSoundPitch = 0.75f;
    public float maxEngineSoundPitch = 1.75f;
    public float minEngineSoundVolume = 0.05f;
    public float maxEngineSoundVolume = 0.85f;

    public AudioSource? engineStartSound, engineSoundOn, engineSoundOff, engineSoundIdle, gearShiftingSound, crashSound,
        reversingSound, windSound, brakeSound, NOSSound, turboSound, blowSound, hornSound;

    /// <summary>The engine-speed divisor of the engine note (fixed, not the car's own limit).</summary>
    public const float EnginePitchRpm = 7000f;
    /// <summary>Impact (m/s of relative speed) above the crash threshold at which the crash sound is at full volume.</summary>
    public const float FullCrashImpact = 25f;

    public const string EngineOnName = "Engine Sound On AudioSource";
    public const string EngineOffName = "Engine Sound Off AudioSource";
    public const string EngineIdleName = "Engine Sound Idle AudioSource";
    public const string ReverseName = "Reverse Sound AudioSource";
    public const string WindName = "Wind Sound AudioSource";
    public const string BrakeName = "Brake Sound AudioSource";
    public const string HornName = "Horn/Siren Sound AudioSource";
    public const string EngineStartName = "Engine Start AudioSource";
    public const string GearShiftName = "Gear Shifting AudioSource";
    public const string CrashName = "Crash Sound AudioSource";
    public const string NosName = "NOS Sound AudioSource";
    public const string NosBlowName = "NOS Blow";
    public const string TurboName = "Turbo Sound AudioSource";

    /// <summary>The siren clip of the gameplay settings (the horn when a siren is fitted).</summary>
    public AudioClip? sirenClip => TrafkoProperties.Instance.sirenAudioClip;

    private static bool Missing(AudioSource? s) => s == null || !s.IsAlive;

    private AudioSource Source(string sourceName, float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow) =>
        CreateAudioSource.NewAudioSource(gameObject, sourceName, minDistance, maxDistance, volume, clip, loop, playNow, false);

    /// <summary>Creates the car's audio sources that are still missing (also on "SoundChange", which re-applies the sound switch).</summary>
    public void SoundsInitialize()
    {
        if (!IsAlive) return;
        if (Missing(engineSoundOn)) engineSoundOn = Source(EngineOnName, 5f, 50f, 0f, engineClipOn, true, true);
        if (Missing(engineSoundOff)) engineSoundOff = Source(EngineOffName, 5f, 25f, 0f, engineClipOff, true, true);
        if (Missing(engineSoundIdle)) engineSoundIdle = Source(EngineIdleName, 5f, 25f, 0f, engineClipIdle, true, true);
        if (Missing(reversingSound)) reversingSound = Source(ReverseName, 1f, 10f, 0f, reversingClip, true, false);
        if (Missing(windSound)) windSound = Source(WindName, 1f, 10f, 0f, windClip, true, true);
        if (Missing(brakeSound)) brakeSound = Source(BrakeName, 1f, 10f, 0f, brakeClip, true, true);
        if (Missing(hornSound)) hornSound = Source(HornName, 5f, 50f, CreateAudioSource.Volume(1f), HornClip(), true, false);
        // the one-shot sources are made up front and replayed
        if (Missing(engineStartSound)) engineStartSound = Source(EngineStartName, 5f, 10f, CreateAudioSource.Volume(1f), engineStartClip, false, false);
        if (Missing(gearShiftingSound)) gearShiftingSound = Source(GearShiftName, 0f, 0.5f, CreateAudioSource.Volume(1f), null, false, false);
        if (Missing(crashSound)) crashSound = Source(CrashName, 5f, 20f, CreateAudioSource.Volume(1f), null, false, false);

        PreloadClips();

        // the sound switch reaches the sources that are not set every frame
        float on = CreateAudioSource.Volume(1f);
        hornSound!.volume = on;
        engineStartSound!.volume = on;
        gearShiftingSound!.volume = on;
        crashSound!.volume = on;
        if (NOSSound != null) NOSSound.volume = on;
        if (blowSound != null) blowSound.volume = on;
        if (!CreateAudioSource.SoundOn)
        {
            // the per-step layers follow at their next update; silence them now so nothing is heard in between
            Silence(engineSoundOn); Silence(engineSoundOff); Silence(engineSoundIdle);
            Silence(windSound); Silence(brakeSound); Silence(reversingSound); Silence(turboSound);
        }
    }

    // clips render their samples on first use: have the ones this car may play made on a worker now, not mid-run
    private void PreloadClips()
    {
        var v = VPXSettings;
        Preload(engineStartClip); Preload(hornClip); Preload(sirenClip); Preload(v.reversingClip); Preload(v.windClip);
        Preload(v.brakeClip); Preload(v.NOSClip); Preload(v.turboClip); Preload(v.indicatorClip);
        Preload(v.gearShiftingClips); Preload(v.crashClips); Preload(v.blowoutClip); Preload(v.exhaustFlameClips);
    }

    private static void Preload(AudioClip? clip) => clip?.LoadAudioDataInBackground();

    private static void Preload(AudioClip[]? clips)
    {
        if (clips == null) return;
        foreach (var c in clips) c?.LoadAudioDataInBackground();
    }

    private static void Silence(AudioSource? s) { if (s != null) s.volume = 0f; }

    /// <summary>The siren when one is fitted to this car (the engine store's name + "SirenAttached" is 1), else the horn.</summary>
    private AudioClip? HornClip() =>
        Preferences.GetInt(name + "SirenAttached", 0) == 1 && sirenClip != null ? sirenClip : hornClip;

    private static AudioClip? Pick(AudioClip[]? clips)
    {
        if (clips == null || clips.Length == 0) return null;
        return clips[Rng.Cosmetic.Range(0, clips.Length)];
    }

    /// <summary>Per-frame wind, brake and horn.</summary>
    private void Sounds()
    {
        bool soundOn = CreateAudioSource.SoundOn;
        var settings = VPXSettings;
        if (windSound != null)
        {
            windSound.volume = soundOn ? Mathf.Lerp(0f, settings.maxWindSoundVolume, speed / 300f) : 0f;
            windSound.pitch = Rng.Cosmetic.Range(0.9f, 1f);
        }
        if (brakeSound != null)
        {
            float fl = FrontLeftWheelCollider?.wheelCollider?.brakeTorque ?? 0f;
            float fr = FrontRightWheelCollider?.wheelCollider?.brakeTorque ?? 0f;
            float b = brakeTorque > 0f ? Mathf.Clamp01((fl + fr) / (2f * brakeTorque)) : 0f;
            float r = Mathf.Lerp(0f, 1f, (FrontLeftWheelCollider?.wheelCollider?.rpm ?? 0f) / 50f);
            brakeSound.volume = soundOn ? Mathf.Lerp(0f, settings.maxBrakeSoundVolume, b * r) : 0f;
        }
        if (hornSound != null)
        {
            if (highBeamHeadLightsOn)
            {
                if (!hornSound.isPlaying) hornSound.Play();
            }
            else if (hornSound.isPlaying) hornSound.Stop();
        }
    }

    /// <summary>
    /// Engine sound layers, called by each driven wheel after it sets its motor torque: on-throttle, off-throttle and
    /// idle loops pitched by engine speed and mixed by throttle and engine speed.
    /// </summary>
    public void ApplyEngineSound(float input)
    {
        float step = Time.fixedDeltaTime;
        if (engineRunning)
        {
            StartLayer(engineSoundOn);
            StartLayer(engineSoundOff);
            StartLayer(engineSoundIdle);
        }
        else
        {
            float k = step * 50f;
            bool low = LayerTowardsSilence(engineSoundOn, k) & LayerTowardsSilence(engineSoundOff, k) & LayerTowardsSilence(engineSoundIdle, k);
            if (low)
            {
                StopLayer(engineSoundOn);
                StopLayer(engineSoundOff);
                StopLayer(engineSoundIdle);
                return;
            }
        }

        bool soundOn = CreateAudioSource.SoundOn;
        float target = Mathf.Lerp(minEngineSoundPitch, maxEngineSoundPitch, engineRPM / EnginePitchRpm);
        float t = step * 50f;
        float gas = effectiveGasInput;
        float idleVolume = 0f;
        if (engineSoundIdle != null)
        {
            engineSoundIdle.pitch = Mathf.Lerp(engineSoundIdle.pitch, target, t);
            idleVolume = Mathf.Lerp(maxEngineSoundVolume, 0f, engineRPM / (maxEngineRPM * 0.5f));
            engineSoundIdle.volume = soundOn ? idleVolume : 0f;
        }
        if (engineSoundOn != null)
        {
            engineSoundOn.pitch = Mathf.Lerp(engineSoundOn.pitch, target, t);
            engineSoundOn.volume = soundOn ? Mathf.Clamp(gas, minEngineSoundVolume, maxEngineSoundVolume) : 0f;
        }
        if (engineSoundOff != null)
        {
            engineSoundOff.pitch = Mathf.Lerp(engineSoundOff.pitch, target, t);
            engineSoundOff.volume = soundOn ? Mathf.Clamp(1f - gas - idleVolume, minEngineSoundVolume, maxEngineSoundVolume) : 0f;
        }
    }

    private static void StartLayer(AudioSource? s)
    {
        if (s != null && !s.isPlaying && s.clip != null && s.isActiveAndEnabled) s.Play();
    }

    private static void StopLayer(AudioSource? s)
    {
        if (s != null && s.isPlaying) s.Stop();
    }

    /// <returns>True when the layer is absent or its pitch has fallen to 0.1 or less.</returns>
    private static bool LayerTowardsSilence(AudioSource? s, float k)
    {
        if (s == null) return true;
        s.pitch = Mathf.Lerp(s.pitch, 0f, k);
        return s.pitch <= 0.1f;
    }

    /// <summary>At the end of the gearbox step: the reversing whine plays while in reverse, louder and higher with speed.</summary>
    private void ReversingSound()
    {
        var s = reversingSound;
        if (s == null) return;
        if (direction == -1)
        {
            if (!s.isPlaying && s.clip != null && s.isActiveAndEnabled) s.Play();
            float v = Mathf.Lerp(0f, 1f, speed / 60f);
            s.volume = CreateAudioSource.SoundOn ? v : 0f;
            s.pitch = v;
        }
        else
        {
            if (s.isPlaying) s.Stop();
            s.volume = 0f;
            s.pitch = 0f;
        }
    }

    private void PlayGearShiftSound() => PlayOn(gearShiftingSound, Pick(gearShiftingClips));

    private void PlayEngineStartSound() => PlayOn(engineStartSound, engineStartClip);

    private static void PlayOn(AudioSource? s, AudioClip? clip)
    {
        if (s == null || clip == null || !s.isActiveAndEnabled) return;
        s.clip = clip;
        s.volume = CreateAudioSource.Volume(1f);
        s.Play();
    }

    /// <summary>The crash sound of a hit: louder the harder the impact; hits in quick succession overlap.</summary>
    private void CrashSound(float impact)
    {
        if (impact < minimumCollisionForce || crashSound == null) return;
        var clip = Pick(crashClips);
        if (clip == null || !crashSound.isActiveAndEnabled) return;
        crashSound.volume = CreateAudioSource.Volume(1f);
        crashSound.PlayOneShot(clip, CrashVolume(impact, minimumCollisionForce));
    }

    /// <summary>Volume scale of the crash sound at an impact (m/s): 0.35 at the threshold, rising to 1.</summary>
    public static float CrashVolume(float impact, float threshold) => Mathf.Lerp(0.35f, 1f, (impact - threshold) / FullCrashImpact);

    private void EnsureNosSources()
    {
        if (Missing(NOSSound)) NOSSound = Source(NosName, 5f, 50f, CreateAudioSource.Volume(1f), NOSClip, true, false);
        if (Missing(blowSound)) blowSound = Source(NosBlowName, 5f, 50f, CreateAudioSource.Volume(1f), null, false, false);
    }

    private void NosSoundBoosting(bool boosting)
    {
        var s = NOSSound;
        if (s == null) return;
        if (boosting)
        {
            if (!s.isPlaying && s.clip != null && s.isActiveAndEnabled) s.Play();
            return;
        }
        if (!s.isPlaying) return;
        s.Stop();
        PlayOn(blowSound, Pick(blowClip));
    }

    private void EnsureTurboSource()
    {
        if (!Missing(turboSound)) return;
        turboSound = Source(TurboName, 5f, 50f, 0f, turboClip, true, true);
        CreateAudioSource.NewHighPassFilter(turboSound, 10000f, 10f);
        EnsureNosSources();
    }

    private void TurboSound(float step)
    {
        var s = turboSound;
        if (s == null) return;
        // falling boost from high: the valve blows off
        if (turboBoost >= 25f && turboBoost < s.volume * 30f && blowSound != null && !blowSound.isPlaying)
            PlayOn(blowSound, Pick(blowClip));
        s.volume = CreateAudioSource.SoundOn ? Mathf.Lerp(s.volume, turboBoost / 30f, step * 5f) : 0f;
        s.pitch = Mathf.Lerp(Mathf.Clamp(s.pitch, 2f, 3f), 2f * turboBoost / 30f, step * 5f);
    }
}
