namespace NearMiss.Game.Shared;

/// <summary>The steering devices that each have their own sensitivity and dead zone.</summary>
public enum SteeringDevice { Keyboard = 0, Gamepad = 1, Tilt = 2, Wheel = 3 }
