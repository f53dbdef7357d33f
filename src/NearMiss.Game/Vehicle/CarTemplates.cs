using NearMiss.Game.Content;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The drivable car templates the catalogue names ("PlayerCar0" …, "BombCar"), registered as resources.
/// Each car's tuning is set for the highway: from the run's rolling start at the end of the countdown about 6 s to
/// 100 km/h and its top speed inside 40 s, a full-lock lane change at 200 km/h without spinning, and braking from
/// 150 km/h to the 20 km/h floor in well under 5 s.
/// </summary>
public static class CarTemplates
{
    public const string BombCarName = "BombCar";

    /// <summary>Brake torque per kilogram: with the highway braking force, 150 → 20 km/h in about 3 s without locking.</summary>
    public const float BrakeTorquePerKilogram = 0.75f;

    /// <summary>Engine-note pitch at 0 and at 7000 rpm of the catalogue cars.</summary>
    public static readonly (float min, float max) EngineSoundPitchRange = (0.55f, 1.95f);

    /// <summary>The everyday car: the handling every catalogue car starts from.</summary>
    public static CarTuning Standard => new()
    {
        name = "Standard",
        mass = 1350f,
        engineTorque = 2700f,
        brakeTorque = 1000f,
        maxspeed = 220f,
        highspeedsteerAngle = 10f,
    };

    /// <summary>Registers every catalogue car's template with the resources (before the catalogue is first read); replaces earlier ones.</summary>
    public static void Register()
    {
        var cars = CarModelLibrary.Cars;
        for (int i = 0; i < cars.Length; i++) Resources.Register(cars[i].templateName, Create(cars[i]));
        Resources.Register(BombCarName, Create(CarModelLibrary.BombCar, BombCarName));
    }

    /// <summary>The drivable template of catalogue car <paramref name="entry"/>, named for its save keys.</summary>
    public static Template Create(PlayerCarEntry entry, string? templateName = null)
    {
        var tuning = CatalogueCarAssembler.TuningOf(entry, templateName ?? entry.templateName);
        return Template.FromRoot(tuning.name, root =>
        {
            var model = entry.index >= 0 ? CarModelLibrary.Build(entry.index, root.transform) : CarModelLibrary.BuildBombCar(root.transform);
            var car = CatalogueCarAssembler.Build(root, tuning, model);
            // the stored upgrades, paint and extras, applied whenever the car is made (garage and run alike)
            root.AddComponent(new ModApplier
            {
                bodyRenderer = model.bodyRenderer,
                materialIndex = model.materialIndex,
                maxUpgradeSpeed = entry.maxUpgradeSpeed,
                maxUpgradeHandling = entry.maxUpgradeHandling,
                maxUpgradeBrake = entry.maxUpgradeBrake,
            });
            // the car's own engine voice and horn; the shared clips come from the vehicle settings
            (car.engineClipOn, car.engineClipOff, car.engineClipIdle, car.engineStartClip, car.hornClip) = VehicleContent.CarSounds(entry.index);
            // a wider pitch range than the class's: the note sweeps about a third through each gear and still idles at 0.75
            car.minEngineSoundPitch = EngineSoundPitchRange.min;
            car.maxEngineSoundPitch = EngineSoundPitchRange.max;
            root.AddComponent<PlayerHandler>();
            if (entry.index < 0) AttachBombLight(root);
        });
    }

    // the charge's beacon blinks faster as the bomb's health falls
    private static void AttachBombLight(GameObject root)
    {
        var lamp = root.transform.FindDeep("Bomb Light");
        if (lamp == null) return;
        lamp.gameObject.AddComponent(new Light { type = LightType.Point, color = new Color(1f, 0.1f, 0.05f, 1f), intensity = 0f, range = 6f });
        lamp.gameObject.AddComponent<BombIndicator>();
    }

    /// <summary>A player car template from plain tuning, with the stand-in box look.</summary>
    public static Template Create(CarTuning tuning) =>
        TuningCarAssembler.CreateTemplate(tuning, root => root.AddComponent<PlayerHandler>());
}
