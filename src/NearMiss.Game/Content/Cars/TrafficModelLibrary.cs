/*
 * Defines the traffic vehicles as data and builds a model of one on request. Most entries start
 * from a player car's shape and override parts of it, while the bus and the lorry are described
 * from scratch. Build picks an entry by a wrapped index and hands its shape to CarBodyBuilder.
 */
using NearMiss.Platform.Core;
using static NearMiss.Game.Content.Cars.CarExtra;

namespace NearMiss.Game.Content.Cars;

/// <summary>The traffic's looks: cars, a taxi, a van, a pickup, a bus and a lorry. Heavy vehicles are slower.</summary>
public static class TrafficModelLibrary
{
    /// <summary>
    /// The "with" expressions copy a shape out of CarModelLibrary.Cars and leave the source as it
    /// was. Whatever is not overridden follows the player car, so editing Cars[0] to Cars[4], or
    /// their order, changes traffic too.
    /// </summary>
    public static readonly TrafficEntry[] Vehicles =
    [
        new("Traffic Small", CarModelLibrary.Cars[0].shape with { name = "Traffic Small", length = 3.7f, wheelbase = 2.35f, frontOverhang = 0.7f, paint = new(0.86f, 0.2f, 0.18f), rim = 1 }, 17f, false, 1000),
        new("Traffic Sedan", CarModelLibrary.Cars[2].shape with { name = "Traffic Sedan", paint = new(0.75f, 0.77f, 0.8f), rim = 0 }, 19f, false, 1350),
        new("Traffic SUV", CarModelLibrary.Cars[4].shape with { name = "Traffic SUV", extras = RoofRack, paint = new(0.16f, 0.2f, 0.3f), rim = 0 }, 18f, false, 1900),
        new("Traffic Taxi", CarModelLibrary.Cars[2].shape with { name = "Traffic Taxi", extras = TaxiSign, paint = new(1f, 0.78f, 0.08f), accent = new(0.98f, 0.98f, 0.95f), rim = 1 }, 18f, false, 1350),
        new("Traffic Van", CarModelLibrary.Cars[1].shape with { name = "Traffic Van", paint = new(0.93f, 0.93f, 0.93f), rim = 1 }, 16f, false, 1800),
        new("Traffic Pickup", CarModelLibrary.Cars[3].shape with { name = "Traffic Pickup", extras = PickupBed, paint = new(0.55f, 0.15f, 0.12f), rim = 1 }, 17f, false, 1900),
        new("Traffic Bus", new CarShape
        {
            name = "Traffic Bus", length = 11f, width = 2.5f, wheelbase = 6f, frontOverhang = 2.3f, wheelRadius = 0.5f, wheelWidth = 0.32f, rim = 1,
            bottom = 0.35f, noseHeight = 1.25f, hoodHeight = 1.3f, deckHeight = 1.3f, tailHeight = 1.3f, roofHeight = 3.05f,
            windscreenBase = 0.005f, roofFront = 0.03f, roofRear = 0.995f, rearBase = 1f, cabinWidth = 0.99f, roofWidth = 0.95f,
            noseTaper = 0.97f, tailTaper = 0.97f, sideWindows = 6, paint = new(0.1f, 0.5f, 0.75f), headlampWidth = 0.34f, headlampHeight = 0.16f,
        }, 13f, true, 11000),
        new("Traffic Lorry", new CarShape
        {
            name = "Traffic Lorry", length = 9f, width = 2.5f, wheelbase = 5f, frontOverhang = 1.4f, wheelRadius = 0.5f, wheelWidth = 0.34f, rim = 1,
            bottom = 0.45f, noseHeight = 1.55f, hoodHeight = 1.65f, deckHeight = 1.3f, tailHeight = 1.3f, roofHeight = 3f,
            windscreenBase = 0.02f, roofFront = 0.07f, roofRear = 0.21f, rearBase = 0.235f, cabinWidth = 0.98f, roofWidth = 0.92f,
            noseTaper = 0.97f, sideWindows = 1, extras = CargoBox, cargoLength = 6.5f, cargoHeight = 3.7f,
            paint = new(0.18f, 0.42f, 0.2f), accent = new(0.9f, 0.9f, 0.88f), headlampWidth = 0.3f, headlampHeight = 0.15f,
        }, 12f, true, 14000),
    ];

    /// <summary>
    /// Accepts whatever integer the caller has, so a running counter or a random number needs no
    /// range check first.
    /// </summary>
    public static CarModel Build(int index, Transform? parent = null, bool litLamps = false)
    {
        // C# keeps the sign of the dividend in %, so the length is added and the remainder taken
        // again. With 8 vehicles, -1 gives -1, then 7, the lorry; 8 gives 0, the small car.
        var entry = Vehicles[((index % Vehicles.Length) + Vehicles.Length) % Vehicles.Length];
        return CarBodyBuilder.Build(entry.shape, parent, null, litLamps);
    }
}
