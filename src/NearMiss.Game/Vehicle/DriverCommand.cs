namespace NearMiss.Game.Vehicle;

/// <summary>
/// What the driver does in one frame, as the car takes it: pedals, steering and nitrous in small whole steps, and the
/// buttons as bits. Live input is rounded to these steps before the car uses it, so a recorded command drives the car
/// exactly as the live one did.
/// </summary>
public struct DriverCommand : IEquatable<DriverCommand>
{
    /// <summary>
    /// Steering, −254 … 254: ±127 is full lock; beyond it (a strong tilt) the input still outweighs the car's own
    /// heading correction.
    /// </summary>
    public short steer;
    /// <summary>The throttle axis, −127 … 127 (below 0 it holds back the car's own minimum gas).</summary>
    public sbyte gas;
    /// <summary>Brake, 0 … 255.</summary>
    public byte brake;
    /// <summary>Handbrake, 0 … 255.</summary>
    public byte handbrake;
    /// <summary>Nitrous, 0 (none) … 255 (the full 2.5× boost).</summary>
    public byte boost;
    public DriverButtons buttons;

    public const float AxisSteps = 127f;
    /// <summary>How far past full lock a steering input reaches.</summary>
    public const float SteerReach = 2f;
    public const float PedalSteps = 255f;
    /// <summary>The boost factor at full nitrous.</summary>
    public const float FullBoost = 2.5f;

    public readonly float Steer => steer / AxisSteps;
    public readonly float Gas => gas / AxisSteps;
    public readonly float Brake => brake / PedalSteps;
    public readonly float Handbrake => handbrake / PedalSteps;
    /// <summary>The car's boost factor: 1 without nitrous, 2.5 at full.</summary>
    public readonly float Boost => 1f + (FullBoost - 1f) * (boost / PedalSteps);

    public readonly bool Has(DriverButtons b) => (buttons & b) != 0;

    /// <summary>A command from the car's raw input values, rounded to the command's steps.</summary>
    public static DriverCommand FromInputs(float steerInput, float gasInput, float brakeInput, float handbrakeInput, float boostInput, DriverButtons buttons) => new()
    {
        steer = (short)MathF.Round(Math.Clamp(steerInput, -SteerReach, SteerReach) * AxisSteps),
        gas = (sbyte)MathF.Round(Math.Clamp(gasInput, -1f, 1f) * AxisSteps),
        brake = (byte)MathF.Round(Math.Clamp(brakeInput, 0f, 1f) * PedalSteps),
        handbrake = (byte)MathF.Round(Math.Clamp(handbrakeInput, 0f, 1f) * PedalSteps),
        boost = (byte)MathF.Round(Math.Clamp((boostInput - 1f) / (FullBoost - 1f), 0f, 1f) * PedalSteps),
        buttons = buttons,
    };

    public readonly bool Equals(DriverCommand other) =>
        steer == other.steer && gas == other.gas && brake == other.brake && handbrake == other.handbrake && boost == other.boost && buttons == other.buttons;

    public override readonly bool Equals(object? obj) => obj is DriverCommand c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(steer, gas, brake, handbrake, boost, buttons);
    public static bool operator ==(DriverCommand a, DriverCommand b) => a.Equals(b);
    public static bool operator !=(DriverCommand a, DriverCommand b) => !a.Equals(b);
}
