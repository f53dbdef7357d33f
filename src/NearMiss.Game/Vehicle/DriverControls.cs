namespace NearMiss.Game.Vehicle;

/// <summary>How the player drives on the desktop (the preference "DriverControls").</summary>
public enum DriverControls
{
    /// <summary>The bound keys, with a gamepad beside them.</summary>
    Keyboard = 0,
    /// <summary>On-screen pedals and steering buttons (mouse or touch).</summary>
    Buttons = 1,
    /// <summary>On-screen pedals; steering by tilting the device, or by a gamepad's left stick where there is no tilt sensor.</summary>
    Tilt = 2,
    /// <summary>On-screen pedals and the on-screen steering wheel.</summary>
    Wheel = 3,
}
