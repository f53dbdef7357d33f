using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The desktop's choice of controls, kept in the preference "DriverControls" beside the profile's "ControllerType"
/// (0 buttons, 1 tilt), which keeps its meaning: picking buttons or tilt here writes it too. Applying a choice sets
/// the vehicle settings' scheme (keyboard, or the on-screen controls in one of their three steering modes) and
/// refreshes the scene's on-screen controls at once.
/// </summary>
public static class DriverControlsOption
{
    public static DriverControls Current
    {
        get
        {
            if (Engine.Current == null) return DriverControls.Keyboard;
            int v = Preferences.GetInt(PlayerOptions.DriverControlsKey, 0);
            return Enum.IsDefined((DriverControls)v) ? (DriverControls)v : DriverControls.Keyboard;
        }
    }

    /// <summary>Stores and applies a choice.</summary>
    public static void Choose(DriverControls choice)
    {
        if (Engine.Current == null || !Enum.IsDefined(choice)) return;
        Preferences.SetInt(PlayerOptions.DriverControlsKey, (int)choice);
        if (choice is DriverControls.Buttons or DriverControls.Tilt)
            ProfileManager.MyProfile.SaveData(ControllerTypeSelector.ProfileKey, choice == DriverControls.Tilt ? 1 : 0);
        Apply();
    }

    /// <summary>Puts the stored choice into the vehicle settings and the scene's on-screen controls.</summary>
    public static void Apply()
    {
        // at start-up the settings are still being read on a worker: they take the choice when first asked for
        if (!VehicleSettings.IsLoaded) { VehicleSettings.WhenLoaded(s_applyTo); return; }
        var settings = VehicleSettings.Instance;
        if (settings == null) return;
        ApplyTo(settings);
        MobileButtons.RefreshAll();
    }

    private static readonly Action<VehicleSettings> s_applyTo = ApplyTo;

    private static void ApplyTo(VehicleSettings settings)
    {
        var choice = Current;
        settings.controllerType = choice == DriverControls.Keyboard ? VehicleSettings.ControllerType.Keyboard : VehicleSettings.ControllerType.Mobile;
        settings.useAccelerometerForSteering = choice == DriverControls.Tilt;
        settings.useSteeringWheelForSteering = choice == DriverControls.Wheel;
    }

    public static string Name(DriverControls c) => c switch
    {
        DriverControls.Keyboard => "KEYBOARD / GAMEPAD",
        DriverControls.Buttons => "ON-SCREEN BUTTONS",
        DriverControls.Tilt => "TILT",
        DriverControls.Wheel => "ON-SCREEN WHEEL",
        _ => c.ToString().ToUpperInvariant(),
    };
}
