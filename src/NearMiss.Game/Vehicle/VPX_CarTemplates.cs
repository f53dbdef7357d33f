using NearMiss.Game.Run;
using NearMiss.Platform;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The drivable car templates the catalogue names ("PlayerCar0" …, "BombCar"), registered as resources.
/// Each car's tuning is set for the highway: about 6 s to 100 km/h from rest, its top speed inside 40 s, a full-lock
/// lane change at 200 km/h without spinning, and braking from 150 km/h to the 20 km/h floor in well under 5 s.
/// </summary>
public static class VPX_CarTemplates
{
    public const string BombCarName = "BombCar";

    /// <summary>The everyday car: the handling every other car starts from.</summary>
    public static CarTuning Standard => new()
    {
        name = "Standard",
        mass = 1350f,
        engineTorque = 2700f,
        brakeTorque = 1000f,
        maxspeed = 220f,
        highspeedsteerAngle = 10f,
    };

    /// <summary>Names of the registered player car templates, in catalogue order.</summary>
    public static IReadOnlyList<string> PlayerCarNames { get; } = Array.ConvertAll(Content.CarModelLibrary.Cars, c => c.templateName);

    /// <summary>Registers every car template with the resources (before the catalogue is first read); replaces earlier ones.</summary>
    public static void Register()
    {
        foreach (var name in PlayerCarNames)
        {
            var t = Standard;
            t.name = name;
            Resources.Register(name, Create(t));
        }
        var bomb = Standard;
        bomb.name = BombCarName;
        bomb.mass = 1500f;
        bomb.maxspeed = 200f;
        Resources.Register(BombCarName, Create(bomb));
    }

    /// <summary>A player car template: the assembled car plus the run's player handler on its root.</summary>
    public static Template Create(CarTuning tuning) =>
        CarAssembler.CreateTemplate(tuning, root => root.AddComponent<TX_PlayerHandler>());
}
