using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI;

namespace NearMiss.Game.Shared;

/// <summary>
/// The player's settings beyond the profile: volumes, display, quality, UI scale, camera feel, steering response,
/// pause on focus loss and the colour-blind palette. Each lives under its own key in the preference store, is read
/// with a default and a range (a bad stored value reads as the default), and applies at once when set.
/// <see cref="ApplyAll"/> puts the stored values into the running engine; a value named on the command line wins
/// over the stored one for that session and is not stored.
/// </summary>
public static class PlayerOptions
{
    public const string MasterVolumeKey = "MasterVolume", MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";
    public const string FullScreenKey = "FullScreen", VSyncKey = "VSync", FrameCapKey = "FrameCap", UIScaleKey = "UIScale";
    public const string QualityKey = "QualityLevel", AntiAliasingKey = "AntiAliasing";
    public const string CameraShakeKey = "CameraShake", FovKickKey = "FovKick";
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss", ColorBlindKey = "ColorBlindPalette";
    public const string DriverControlsKey = "DriverControls";
    public const string SteerSensitivityKey = "SteerSensitivity", SteerDeadZoneKey = "SteerDeadZone";

    /// <summary>The frame caps offered, frames per second (0: none).</summary>
    public static readonly int[] FrameCaps = [60, 120, 144, 165, 240, 0];

    // the layouts fill their 16:9 frame (the garage, the options, the time-attack and bomb HUD), so above 100 %
    // they would run off the window or cover each other
    public const int MinUIScale = 75, MaxUIScale = 100;

    /// <summary>Raised after any option changed (open screens refresh; the palette's users recolour).</summary>
    public static event Action? Changed;

    // values given on the command line for this session
    private static bool? s_fullScreenOverride, s_vSyncOverride;
    private static int? s_qualityOverride;

    /// <summary>Command-line values that win over the stored ones until the process ends (null: none given).</summary>
    public static void SetSessionOverrides(bool? fullScreen, bool? vSync, int? quality)
    {
        s_fullScreenOverride = fullScreen;
        s_vSyncOverride = vSync;
        s_qualityOverride = quality;
    }

    // ---- sound (percent) ----
    public static int MasterVolume { get => Percent(MasterVolumeKey, 100); set => SetPercent(MasterVolumeKey, value, 0, 100, ApplyAudio); }
    public static int MusicVolume { get => Percent(MusicVolumeKey, 80); set => SetPercent(MusicVolumeKey, value, 0, 100, ApplyAudio); }
    public static int EffectsVolume { get => Percent(EffectsVolumeKey, 100); set => SetPercent(EffectsVolumeKey, value, 0, 100, ApplyAudio); }

    // ---- display ----
    public static bool FullScreen { get => Flag(FullScreenKey, false); set => SetFlag(FullScreenKey, value, ApplyDisplay); }
    public static bool VSync { get => Flag(VSyncKey, true); set => SetFlag(VSyncKey, value, ApplyDisplay); }

    /// <summary>Frames per second at most, one of <see cref="FrameCaps"/> (0: no cap).</summary>
    public static int FrameCap
    {
        get
        {
            int v = Preferences.GetInt(FrameCapKey, 0);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : 0;
        }
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0) return;
            Preferences.SetInt(FrameCapKey, value);
            ApplyDisplay();
            Changed?.Invoke();
        }
    }

    /// <summary>UI scale in percent, 75–100.</summary>
    public static int UIScale { get => Percent(UIScaleKey, 100, MinUIScale, MaxUIScale); set => SetPercent(UIScaleKey, value, MinUIScale, MaxUIScale, ApplyDisplay); }

    /// <summary>The quality level (0–5, see <see cref="QualitySettings.presets"/>); the default is the authored look.</summary>
    public static int Quality
    {
        get => Percent(QualityKey, QualitySettings.DefaultLevel, 0, QualitySettings.presets.Count - 1);
        set
        {
            value = Math.Clamp(value, 0, QualitySettings.presets.Count - 1);
            Preferences.SetInt(QualityKey, value);
            // a choice made in the game ends the command line's hold for this session
            s_qualityOverride = null;
            QualitySettings.SetQualityLevel(value);
            Changed?.Invoke();
        }
    }

    /// <summary>4× multisampling; the window takes it when it is made, so a change shows from the next start.</summary>
    public static bool AntiAliasing { get => Flag(AntiAliasingKey, false); set => SetFlag(AntiAliasingKey, value, null); }

    /// <summary>Whether this session's window was made with multisampling (what the screen shows now).</summary>
    public static bool AntiAliasingNow => QualitySettings.antiAliasing > 0;

    // ---- camera (percent of the authored strength) ----
    public static int CameraShake { get => Percent(CameraShakeKey, 100); set => SetPercent(CameraShakeKey, value, 0, 100, null); }
    public static int FovKick { get => Percent(FovKickKey, 100); set => SetPercent(FovKickKey, value, 0, 100, null); }

    // ---- run ----
    public static bool PauseOnFocusLoss { get => Flag(PauseOnFocusLossKey, true); set => SetFlag(PauseOnFocusLossKey, value, null); }
    public static bool ColorBlindPalette { get => Flag(ColorBlindKey, false); set => SetFlag(ColorBlindKey, value, null); }

    // ---- steering response, per device (percent) ----
    public static int SteerSensitivity(SteeringDevice device) => Percent(DeviceKey(s_sensitivityKeys, SteerSensitivityKey, device), 100, 50, 200);
    public static void SetSteerSensitivity(SteeringDevice device, int percent) => SetPercent(DeviceKey(s_sensitivityKeys, SteerSensitivityKey, device), percent, 50, 200, ApplyInput);
    public static int SteerDeadZone(SteeringDevice device) => Percent(DeviceKey(s_deadZoneKeys, SteerDeadZoneKey, device), DefaultDeadZone(device), 0, 40);
    public static void SetSteerDeadZone(SteeringDevice device, int percent) => SetPercent(DeviceKey(s_deadZoneKeys, SteerDeadZoneKey, device), percent, 0, 40, ApplyInput);

    // the per-device keys are read every frame while a gamepad, tilt or the wheel steers: made once
    private static readonly string[] s_sensitivityKeys = DeviceKeys(SteerSensitivityKey), s_deadZoneKeys = DeviceKeys(SteerDeadZoneKey);

    private static string[] DeviceKeys(string prefix)
    {
        var devices = Enum.GetValues<SteeringDevice>();
        var keys = new string[devices.Length];
        foreach (var d in devices) keys[(int)d] = prefix + d;
        return keys;
    }

    private static string DeviceKey(string[] keys, string prefix, SteeringDevice device) =>
        (uint)device < (uint)keys.Length ? keys[(int)device] : prefix + device;

    /// <summary>The stick's rest is never exactly zero; tilt and the on-screen wheel have their own centring.</summary>
    public static int DefaultDeadZone(SteeringDevice device) => device == SteeringDevice.Gamepad ? 15 : 0;

    /// <summary>A steering value shaped by a device's dead zone and sensitivity (not clamped: tilt may exceed ±1).</summary>
    public static float ShapeSteer(SteeringDevice device, float raw)
    {
        float dz = SteerDeadZone(device) / 100f, k = SteerSensitivity(device) / 100f;
        return InputState.DeadZoned(raw, dz) * k;
    }

    /// <summary>Puts every stored value into the running engine (mixer, window, UI, quality, input).</summary>
    public static void ApplyAll()
    {
        if (Engine.Current == null) return;
        ApplyAudio();
        ApplyDisplay();
        ApplyInput();
        QualitySettings.SetQualityLevel(s_qualityOverride ?? Quality);
    }

    private static void ApplyAudio()
    {
        var mixer = AudioMixer.Current;
        if (mixer == null) return;
        mixer.MasterVolume = MasterVolume / 100f;
        mixer.MusicVolume = MusicVolume / 100f;
        mixer.EffectsVolume = EffectsVolume / 100f;
    }

    private static void ApplyDisplay()
    {
        Screen.vSync = s_vSyncOverride ?? VSync;
        Screen.targetFrameRate = FrameCap;
        bool full = s_fullScreenOverride ?? FullScreen;
        if (full != Screen.fullScreen) Screen.fullScreen = full;
        var ui = UISystem.Current;
        if (ui != null) ui.uiScale = UIScale / 100f;
    }

    private static void ApplyInput()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        engine.Input.padDeadZone = SteerDeadZone(SteeringDevice.Gamepad) / 100f;
        engine.Input.HorizontalSensitivity = 3f * SteerSensitivity(SteeringDevice.Keyboard) / 100f;
    }

    /// <summary>Sets the full-screen switch for this session only (the display-change confirmation stores it when kept).</summary>
    public static void TryFullScreen(bool on)
    {
        s_fullScreenOverride = on;
        ApplyDisplay();
    }

    /// <summary>Ends a <see cref="TryFullScreen"/>: stores the value when kept, goes back to the stored one otherwise.</summary>
    public static void EndFullScreenTrial(bool keep)
    {
        bool tried = s_fullScreenOverride ?? FullScreen;
        s_fullScreenOverride = null;
        if (keep) FullScreen = tried;
        else ApplyDisplay();
        Changed?.Invoke();
    }

    // ---- store ----

    private static int Percent(string key, int fallback, int min = 0, int max = 100)
    {
        if (Engine.Current == null) return fallback;
        int v = Preferences.GetInt(key, fallback);
        return v < min || v > max ? fallback : v;
    }

    private static void SetPercent(string key, int value, int min, int max, Action? apply)
    {
        if (Engine.Current == null) return;
        Preferences.SetInt(key, Math.Clamp(value, min, max));
        apply?.Invoke();
        Changed?.Invoke();
    }

    private static bool Flag(string key, bool fallback)
    {
        if (Engine.Current == null) return fallback;
        int v = Preferences.GetInt(key, fallback ? 1 : 0);
        return v == 1 || (v != 0 && fallback);
    }

    private static void SetFlag(string key, bool value, Action? apply)
    {
        if (Engine.Current == null) return;
        Preferences.SetInt(key, value ? 1 : 0);
        apply?.Invoke();
        Changed?.Invoke();
    }
}
