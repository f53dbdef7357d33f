namespace NearMiss.Game.Progression.Garage;

/// <summary>What an upgrade button buys: a five-level track or a one-time extra.</summary>
public enum UpgradeClass
{
    Speed = 0,
    Handling = 1,
    Brake = 2,
    Siren = 3,
    NOS = 4,
    Turbo = 5,
}
