/*
 * Holds the fixed data of the player's cars and turns an entry into a visual model. Each entry
 * pairs a body shape with an engine voice and a row of numbers; only the shape is used here,
 * handed to CarBodyBuilder, which returns the CarModel. The methods keep no state between calls:
 * Build picks an entry of Cars by wrapped index, while BuildBombCar uses the separate BombCar
 * entry. BombCar is derived from the first entry of Cars, and static fields initialise in the
 * order they are written, so Cars has to stay above it; otherwise the type fails to initialise
 * with a null reference.
 */
using NearMiss.Game.Content.Audio;
using NearMiss.Platform.Core;
using static NearMiss.Game.Content.Cars.CarExtra;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// The player car catalogue's looks and tuning, in catalogue order (index = "SelectedPlayerCarIndex"; 1, 7 and 12
/// are unlocked by video). <see cref="Build"/> makes a fresh visual model for the vehicle side to assemble a
/// drivable template from; the template and car object are named <see cref="PlayerCarEntry.templateName"/>.
/// </summary>
public static class CarModelLibrary
{
    /// <summary>
    /// Goes into the bomb car's shape as its name, whereas the entry itself takes "Bomb Runner" as
    /// its second argument. In the catalogue those two strings are the same for each car, for
    /// example "Metro" and "Metro", so the bomb car is the one case where they differ, and code
    /// must not swap one for the other. Because this is a const, its text is copied into any
    /// assembly that refers to it; after changing it, rebuild those assemblies too, or they go on
    /// using the old name.
    /// </summary>
    public const string BombCarTemplateName = "BombCar";

    /// <summary>
    /// An entry's first argument must equal its position, 0 to 14, because Build selects by
    /// position and never reads that number. Add new cars at the end: inserting one shifts the
    /// later cars, so a stored index would then select a different car. In each shape
    /// windscreenBase &lt; roofFront &lt; roofRear &lt; rearBase, with none above 1, and
    /// frontOverhang plus wheelbase stays below length: Metro has 0.75 + 2.45 = 3.2 of 3.9, leaving
    /// 0.7 behind the rear axle. Shape members left out keep CarShape's own defaults. The readonly
    /// keyword protects the array reference only; its elements can still be replaced.
    /// </summary>
    public static readonly PlayerCarEntry[] Cars =
    [
        new(0, "Metro", "Hatchback", new CarShape
        {
            name = "Metro", length = 3.9f, width = 1.74f, wheelbase = 2.45f, frontOverhang = 0.75f, wheelRadius = 0.3f, wheelWidth = 0.2f, rim = 1,
            bottom = 0.2f, noseHeight = 0.64f, hoodHeight = 0.9f, deckHeight = 0.98f, tailHeight = 0.98f, roofHeight = 1.5f,
            windscreenBase = 0.25f, roofFront = 0.43f, roofRear = 0.88f, rearBase = 0.975f, roofWidth = 0.8f,
            paint = new(0.35f, 0.65f, 0.95f), headlampWidth = 0.3f,
        }, EngineVoice.Inline4, 0, false, 1260, 170, 195, 3f, 4f, 3f, 4f, 1050),
        new(1, "Courier", "Van", new CarShape
        {
            name = "Courier", length = 4.8f, width = 1.95f, wheelbase = 3f, frontOverhang = 0.72f, wheelRadius = 0.34f, wheelWidth = 0.23f, rim = 1,
            bottom = 0.26f, noseHeight = 0.82f, hoodHeight = 1.12f, deckHeight = 1.1f, tailHeight = 1.1f, roofHeight = 2.05f,
            windscreenBase = 0.12f, roofFront = 0.24f, roofRear = 0.995f, rearBase = 1f, cabinWidth = 0.95f, roofWidth = 0.9f,
            sideWindows = 1, windowSpan = 0.28f, paint = new(0.95f, 0.5f, 0.1f), headlampWidth = 0.32f, headlampHeight = 0.14f,
        }, EngineVoice.Inline4, 6000, true, 1930, 175, 200, 3f, 4f, 3.5f, 4.5f, 1600),
        new(2, "Vesta", "Sedan", new CarShape
        {
            name = "Vesta", length = 4.6f, width = 1.8f, wheelbase = 2.7f, frontOverhang = 0.9f, wheelRadius = 0.32f, wheelWidth = 0.22f, rim = 0,
            bottom = 0.2f, noseHeight = 0.66f, hoodHeight = 0.93f, deckHeight = 0.99f, tailHeight = 0.96f, roofHeight = 1.45f,
            windscreenBase = 0.3f, roofFront = 0.45f, roofRear = 0.7f, rearBase = 0.83f, paint = new(0.16f, 0.32f, 0.68f),
        }, EngineVoice.Inline4, 8000, false, 1390, 185, 210, 3.2f, 4.4f, 3.2f, 4.4f, 1300),
        new(3, "Ranger", "Pickup", new CarShape
        {
            name = "Ranger", length = 5.2f, width = 1.95f, wheelbase = 3.2f, frontOverhang = 0.9f, wheelRadius = 0.38f, wheelWidth = 0.28f, rim = 1,
            bottom = 0.36f, noseHeight = 1f, hoodHeight = 1.2f, deckHeight = 1.2f, tailHeight = 1.17f, roofHeight = 1.88f,
            windscreenBase = 0.22f, roofFront = 0.33f, roofRear = 0.52f, rearBase = 0.555f, cabinWidth = 0.93f, roofWidth = 0.85f,
            extras = PickupBed | RoofRack, paint = new(0.22f, 0.46f, 0.26f), headlampHeight = 0.16f,
        }, EngineVoice.V8, 15000, false, 2240, 188, 212, 3f, 4.2f, 3.5f, 4.6f, 1900),
        new(4, "Boulder", "SUV", new CarShape
        {
            name = "Boulder", length = 4.7f, width = 1.92f, wheelbase = 2.8f, frontOverhang = 0.85f, wheelRadius = 0.38f, wheelWidth = 0.27f, rim = 2,
            bottom = 0.34f, noseHeight = 0.96f, hoodHeight = 1.16f, deckHeight = 1.22f, tailHeight = 1.22f, roofHeight = 1.86f,
            windscreenBase = 0.24f, roofFront = 0.38f, roofRear = 0.93f, rearBase = 0.985f, cabinWidth = 0.93f, roofWidth = 0.84f,
            sideWindows = 3, extras = RoofRack | SpareWheel, paint = new(0.74f, 0.64f, 0.46f), headlampHeight = 0.15f,
        }, EngineVoice.V8, 22000, false, 2350, 192, 218, 3.4f, 4.8f, 3.6f, 4.8f, 2000),
        new(5, "Kite", "Coupe", new CarShape
        {
            name = "Kite", length = 4.4f, width = 1.8f, wheelbase = 2.6f, frontOverhang = 0.88f, wheelRadius = 0.32f, wheelWidth = 0.23f, rim = 0,
            bottom = 0.18f, noseHeight = 0.6f, hoodHeight = 0.87f, deckHeight = 0.93f, tailHeight = 0.9f, roofHeight = 1.33f,
            windscreenBase = 0.33f, roofFront = 0.49f, roofRear = 0.66f, rearBase = 0.85f, roofWidth = 0.74f,
            sideWindows = 1, extras = LipSpoiler, paint = new(0.1f, 0.62f, 0.6f), exhaustCount = 2,
        }, EngineVoice.Inline4, 30000, false, 1390, 200, 225, 3.8f, 5.2f, 3.6f, 5f, 1250),
        new(6, "Rallye", "Hot hatch", new CarShape
        {
            name = "Rallye", length = 4.1f, width = 1.84f, wheelbase = 2.55f, frontOverhang = 0.78f, wheelRadius = 0.32f, wheelWidth = 0.25f, rim = 4,
            bottom = 0.17f, noseHeight = 0.6f, hoodHeight = 0.86f, deckHeight = 0.96f, tailHeight = 0.96f, roofHeight = 1.42f,
            windscreenBase = 0.27f, roofFront = 0.44f, roofRear = 0.86f, rearBase = 0.97f, roofWidth = 0.78f,
            extras = Wing | HoodScoop | Stripes, paint = new(0.93f, 0.93f, 0.92f), accent = new(0.12f, 0.3f, 0.85f), exhaustCount = 2,
        }, EngineVoice.Inline4, 40000, false, 1350, 205, 235, 4.2f, 5.8f, 4f, 5.4f, 1200),
        new(7, "Marshal", "Interceptor", new CarShape
        {
            name = "Marshal", length = 4.9f, width = 1.88f, wheelbase = 2.9f, frontOverhang = 0.95f, wheelRadius = 0.34f, wheelWidth = 0.25f, rim = 1,
            bottom = 0.2f, noseHeight = 0.68f, hoodHeight = 0.95f, deckHeight = 1f, tailHeight = 0.97f, roofHeight = 1.46f,
            windscreenBase = 0.31f, roofFront = 0.46f, roofRear = 0.71f, rearBase = 0.84f,
            extras = LightBar | PushBar, paint = new(0.1f, 0.13f, 0.22f), exhaustCount = 2,
        }, EngineVoice.V8, 45000, true, 1900, 215, 245, 4.2f, 6f, 4.4f, 6f, 1700),
        new(8, "Stallion", "Muscle", new CarShape
        {
            name = "Stallion", length = 4.8f, width = 1.9f, wheelbase = 2.75f, frontOverhang = 0.95f, wheelRadius = 0.34f, wheelWidth = 0.28f, rim = 6,
            bottom = 0.18f, noseHeight = 0.72f, hoodHeight = 0.93f, deckHeight = 0.96f, tailHeight = 0.93f, roofHeight = 1.33f,
            windscreenBase = 0.4f, roofFront = 0.54f, roofRear = 0.68f, rearBase = 0.9f, roofWidth = 0.74f,
            sideWindows = 1, extras = HoodScoop | Stripes | LipSpoiler, paint = new(0.78f, 0.08f, 0.06f), accent = new(0.95f, 0.95f, 0.95f), exhaustCount = 2,
        }, EngineVoice.V8, 60000, false, 1810, 225, 255, 4f, 5.6f, 4.2f, 5.8f, 1600),
        new(9, "Falcon", "Sports GT", new CarShape
        {
            name = "Falcon", length = 4.5f, width = 1.88f, wheelbase = 2.6f, frontOverhang = 0.95f, wheelRadius = 0.34f, wheelWidth = 0.26f, rim = 3,
            bottom = 0.14f, noseHeight = 0.53f, hoodHeight = 0.8f, deckHeight = 0.88f, tailHeight = 0.86f, roofHeight = 1.26f,
            windscreenBase = 0.36f, roofFront = 0.51f, roofRear = 0.65f, rearBase = 0.88f, roofWidth = 0.72f, noseTaper = 0.86f,
            sideWindows = 1, extras = LipSpoiler | Diffuser, paint = new(0.1f, 0.45f, 0.9f), exhaustCount = 2,
        }, EngineVoice.V12, 80000, false, 1500, 240, 270, 4.8f, 6.6f, 4.8f, 6.4f, 1450),
        new(10, "Tempest", "Roadster", new CarShape
        {
            name = "Tempest", length = 4.2f, width = 1.82f, wheelbase = 2.5f, frontOverhang = 0.9f, wheelRadius = 0.33f, wheelWidth = 0.26f, rim = 5,
            bottom = 0.13f, noseHeight = 0.5f, hoodHeight = 0.79f, deckHeight = 0.86f, tailHeight = 0.85f, roofHeight = 1.2f,
            windscreenBase = 0.4f, roofFront = 0.55f, roofRear = 0.64f, rearBase = 0.8f, cabinWidth = 0.86f, roofWidth = 0.7f, noseTaper = 0.84f,
            sideWindows = 1, extras = SideIntakes | LipSpoiler, paint = new(0.55f, 0.82f, 0.12f), exhaustCount = 2,
        }, EngineVoice.Inline4, 100000, false, 1310, 250, 280, 5.2f, 7f, 5f, 6.8f, 1150),
        new(11, "Viper", "Sports", new CarShape
        {
            name = "Viper", length = 4.5f, width = 1.94f, wheelbase = 2.6f, frontOverhang = 1f, wheelRadius = 0.34f, wheelWidth = 0.29f, rim = 8,
            bottom = 0.13f, noseHeight = 0.48f, hoodHeight = 0.77f, deckHeight = 0.9f, tailHeight = 0.88f, roofHeight = 1.2f,
            windscreenBase = 0.36f, roofFront = 0.5f, roofRear = 0.62f, rearBase = 0.84f, cabinWidth = 0.84f, roofWidth = 0.66f, noseTaper = 0.82f,
            sideWindows = 1, extras = Wing | Diffuser | SideIntakes, paint = new(0.5f, 0.16f, 0.72f), exhaustCount = 2,
        }, EngineVoice.V8, 125000, false, 1540, 260, 290, 5.4f, 7.4f, 5.4f, 7.2f, 1400),
        new(12, "Phantom", "Grand tourer", new CarShape
        {
            name = "Phantom", length = 5.1f, width = 1.95f, wheelbase = 3.05f, frontOverhang = 0.95f, wheelRadius = 0.36f, wheelWidth = 0.26f, rim = 3,
            bottom = 0.2f, noseHeight = 0.74f, hoodHeight = 0.99f, deckHeight = 1.03f, tailHeight = 0.99f, roofHeight = 1.48f,
            windscreenBase = 0.33f, roofFront = 0.47f, roofRear = 0.72f, rearBase = 0.85f,
            trim = new(0.72f, 0.73f, 0.77f), paint = new(0.36f, 0.05f, 0.11f), exhaustCount = 2, headlampWidth = 0.4f, headlampHeight = 0.1f,
        }, EngineVoice.V12, 150000, true, 2210, 265, 295, 5f, 7f, 5.6f, 7.4f, 2100),
        new(13, "Apex", "Supercar", new CarShape
        {
            name = "Apex", length = 4.5f, width = 2f, wheelbase = 2.65f, frontOverhang = 1.05f, wheelRadius = 0.35f, wheelWidth = 0.3f, rim = 7,
            bottom = 0.12f, noseHeight = 0.45f, hoodHeight = 0.73f, deckHeight = 0.98f, tailHeight = 0.92f, roofHeight = 1.15f,
            windscreenBase = 0.27f, roofFront = 0.42f, roofRear = 0.55f, rearBase = 0.8f, cabinWidth = 0.8f, roofWidth = 0.6f, noseTaper = 0.8f,
            sideWindows = 1, extras = SideIntakes | Diffuser | LipSpoiler, paint = new(0.98f, 0.74f, 0.08f), exhaustCount = 2, headlampWidth = 0.4f, headlampHeight = 0.08f,
        }, EngineVoice.V12, 200000, false, 1930, 290, 320, 6f, 8f, 6f, 8f, 1350),
        new(14, "Zenith", "Hypercar", new CarShape
        {
            name = "Zenith", length = 4.7f, width = 2.05f, wheelbase = 2.75f, frontOverhang = 1.1f, wheelRadius = 0.36f, wheelWidth = 0.31f, rim = 6,
            bottom = 0.1f, noseHeight = 0.42f, hoodHeight = 0.7f, deckHeight = 0.96f, tailHeight = 0.95f, roofHeight = 1.11f,
            windscreenBase = 0.25f, roofFront = 0.4f, roofRear = 0.5f, rearBase = 0.82f, cabinWidth = 0.75f, roofWidth = 0.55f, noseTaper = 0.78f,
            sideWindows = 1, extras = Wing | Diffuser | SideIntakes | Stripes, paint = new(0.2f, 0.2f, 0.23f), accent = new(1f, 0.45f, 0.05f),
            exhaustCount = 2, headlampWidth = 0.42f, headlampHeight = 0.07f,
        }, EngineVoice.V12, 300000, false, 1910, 310, 350, 6.6f, 9f, 6.6f, 9f, 1300),
    ];

    /// <summary>The Bomb mode's car: a tough hatch with a charge strapped to the roof and its blinking light.</summary>
    public static readonly PlayerCarEntry BombCar = new(-1, "Bomb Runner", "Bomb car", Cars[0].shape with
    {
        name = BombCarTemplateName,
        paint = new(0.92f, 0.36f, 0.08f),
        extras = PushBar | Bomb,
        rim = 1,
    }, EngineVoice.Inline4, 0, false, 1340, 200, 200, 4f, 4f, 4f, 4f, 1200);

    /// <summary>A fresh visual model of catalogue car <paramref name="index"/> (wrapped into range).</summary>
    public static CarModel Build(int index, Transform? parent = null, int? rim = null, bool litLamps = false)
    {
        // Wraps in both directions. In C# the remainder takes the sign of the left operand, so a
        // single % would leave -1 as -1 and the array access would throw. Adding the length lifts
        // it to 14, which selects Zenith. The second % is for remainders that were already zero or
        // positive: 15 gives 0, then 15, then 0 again, which is Metro. The sum stays between 1 and
        // 29, so even extreme indices can't overflow. As a result a wrong index shows up as
        // another car and not as an exception, and BombCar's own -1 passed here yields Zenith; use
        // BuildBombCar for that car.
        var entry = Cars[((index % Cars.Length) + Cars.Length) % Cars.Length];
        // Only the shape reaches the builder, so the engine voice and tuning numbers have no
        // effect on the model. A caller who needs them must read the entry too, and must wrap the
        // index in the same way: Build(15) gives Metro, but Cars[15] throws. The rim argument is
        // passed on unchanged, null included, next to the rim number already stored in the shape.
        // The same stored shape serves repeated calls for one car, so put differences between
        // single models into the arguments, not into the catalogue entry, where they would affect
        // later builds as well.
        return CarBodyBuilder.Build(entry.shape, parent, rim, litLamps);
    }

    /// <summary>
    /// Needs no index, since the bomb car lies outside Cars and wrapping can't reach it. The null
    /// fills the rim position, which this method doesn't offer to callers, and keeps litLamps in
    /// fourth place. The shape is a copy of Metro's with name, paint, extras and rim replaced, so a
    /// change to Metro's length, wheelbase or roof also changes this car, while a change to its
    /// paint doesn't. Extras are replaced as a whole, not merged: PushBar | Bomb is 16 + 4096 =
    /// 4112, and an extra later given to Metro won't appear here.
    /// </summary>
    public static CarModel BuildBombCar(Transform? parent = null, bool litLamps = false) => CarBodyBuilder.Build(BombCar.shape, parent, null, litLamps);
}
