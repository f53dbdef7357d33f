namespace NearMiss.Game.Vehicle;

/// <summary>What the driver can do with a key or a gamepad button (the rebindable actions, in the order the options list them).</summary>
public enum DriverAction
{
    Throttle = 0,
    Brake = 1,
    SteerLeft = 2,
    SteerRight = 3,
    Handbrake = 4,
    Nitrous = 5,
    Horn = 6,
    LowBeams = 7,
    StartEngine = 8,
    LeftIndicator = 9,
    RightIndicator = 10,
    Hazards = 11,
    Neutral = 12,
    Camera = 13,
    Pause = 14,
}
