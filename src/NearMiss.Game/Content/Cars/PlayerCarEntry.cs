using NearMiss.Game.Content.Audio;
namespace NearMiss.Game.Content.Cars;

/// <summary>
/// One car of the player catalogue: its look and the tuning its drivable template should get. Speeds in km/h,
/// torque in N·m, mass in kg; the helper values are the controller's highway steering and braking helpers.
/// </summary>
public sealed record PlayerCarEntry(
    int index,
    string displayName,
    string kind,
    CarShape shape,
    EngineVoice engine,
    int price,
    bool videoUnlock,
    float engineTorque,
    float maxspeed,
    float maxUpgradeSpeed,
    float handling,
    float maxUpgradeHandling,
    float braking,
    float maxUpgradeBrake,
    float mass)
{
    /// <summary>Name of the drivable template and of the car object (the per-car save keys use it).</summary>
    public string templateName => "PlayerCar" + index;
}
