/*
 * Turns a promotion number into the texts, colours, stat bars and picture of one house advert.
 * Pick and the background painter both go through Make, which sends car numbers to Car and the
 * rest to Mode. The painter drops the creatives it makes, so it is run only for the pictures that
 * PromoArt produces on the way. The one piece of mutable state here is the flag that lets painting
 * start once.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Services.HouseAds;

/// <summary>The house adverts' promotions: every catalogue car and every way to play.</summary>
public static class PromoCatalogue
{
    /// <summary>
    /// The position is the mode's number: s_modeTaglines is read at the same index, and Mode tests
    /// 1, 3 and 4 directly, so a reordered or added title needs changes in both.
    /// </summary>
    public static readonly string[] ModeTitles = ["ONE WAY", "TWO WAY", "TIME ATTACK", "BOMB", "CAMPAIGN"];

    private static readonly string[] s_modeTaglines =
    [
        "EVERY LANE RUNS YOUR WAY. THREAD THE GAPS AT FULL SPEED.",
        "THE ONCOMING LANES PAY FOR EVERY SECOND YOU DARE.",
        "100 SECONDS ON THE CLOCK. MAKE EVERY ONE COUNT.",
        "DROP UNDER 80 KM/H AND THE BOMB GOES OFF.",
        "28 LEVELS OF GOALS, EACH WITH ITS OWN CASH REWARD.",
    ];

    /// <summary>Number of promotions: the cars, then the modes.</summary>
    public static int Count => CarModelLibrary.Cars.Length + ModeTitles.Length;

    private static int s_painting;

    /// <summary>
    /// Paints every promotion's picture on a worker thread, once per process, so the first advert opens without a
    /// hitch (a picture still being painted is waited for when it is shown).
    /// </summary>
    public static void PaintInBackground()
    {
        // Exchange returns the old value, so one caller sees 0 even when several race. The flag is
        // not reset, so a failed pass is not repeated.
        if (Interlocked.Exchange(ref s_painting, 1) != 0) return;
        Task.Run(() =>
        {
            // An exception ends the loop, leaving later pictures unpainted. It is logged here
            // because nobody awaits the task.
            try { for (int i = 0; i < Count; i++) _ = Make(i); }
            catch (Exception e) { NearMiss.Platform.Core.Log.Warning("advert pictures: " + e.Message); }
        });
    }

    /// <summary>One promotion drawn uniformly from the cars and modes.</summary>
    public static HouseAdCreative Pick(Rng random) => Make(random.Range(0, Count));

    /// <summary>Promotion <paramref name="index"/>: a car below the car count, a mode after.</summary>
    public static HouseAdCreative Make(int index)
    {
        var cars = CarModelLibrary.Cars;
        if (index >= 0 && index < cars.Length) return Car(cars[index]);
        // With 10 cars, index 12 gives mode 2; a negative index gives mode 0 and one past the end
        // the last mode.
        return Mode(Math.Clamp(index - cars.Length, 0, ModeTitles.Length - 1));
    }

    private static HouseAdCreative Car(PlayerCarEntry car)
    {
        // Starting at 1 keeps the divisors below from being zero.
        float topSpeed = 1f, handling = 1f, braking = 1f;
        foreach (var c in CarModelLibrary.Cars)
        {
            // Bars are measured against the best fully upgraded car, so a car's unupgraded values
            // show the room left.
            topSpeed = MathF.Max(topSpeed, c.maxUpgradeSpeed);
            handling = MathF.Max(handling, c.maxUpgradeHandling);
            braking = MathF.Max(braking, c.maxUpgradeBrake);
        }
        // The video unlock wins over any price. A price of 25000 reads "$25,000" in every locale.
        string offer = car.videoUnlock ? "FREE: UNLOCK IT WITH ONE VIDEO"
            : car.price <= 0 ? "YOURS FROM THE START"
            : "$" + car.price.ToString("#,###0", CultureInfo.InvariantCulture);
        return new HouseAdCreative
        {
            kicker = "NOW IN THE GARAGE",
            title = car.displayName.ToUpperInvariant(),
            subtitle = car.kind.ToUpperInvariant() + "  ·  " + car.maxspeed.ToString("0", CultureInfo.InvariantCulture) + " KM/H",
            offer = offer,
            callToAction = "FIND IT IN THE GARAGE",
            accent = car.shape.paint,
            picture = PromoArt.CarSide(car.shape),
            statNames = ["TOP SPEED", "HANDLING", "BRAKES"],
            statValues = [car.maxspeed / topSpeed, car.handling / handling, car.braking / braking],
        };
    }

    private static HouseAdCreative Mode(int i)
    {
        // Mode 0 takes the default colour; Make's clamp keeps i within 0 to 4.
        var accent = i switch
        {
            1 => new Color(0.95f, 0.35f, 0.25f, 1f),
            2 => new Color(0.3f, 0.75f, 0.95f, 1f),
            3 => new Color(0.95f, 0.25f, 0.2f, 1f),
            4 => new Color(1f, 0.8f, 0.22f, 1f),
            _ => new Color(0.45f, 0.9f, 0.35f, 1f),
        };
        var arrows = new Color(0.95f, 0.95f, 0.9f, 1f);
        return new HouseAdCreative
        {
            kicker = i == 4 ? "PLAY THE" : "GAME MODE",
            title = ModeTitles[i],
            subtitle = s_modeTaglines[i],
            offer = i == 4 ? "THE FIRST WIN OF A LEVEL PAYS ITS REWARD" : "PICK IT UNDER MODE IN THE GARAGE",
            callToAction = i == 4 ? "CHOOSE CAMPAIGN IN THE GARAGE" : "NEARMISS · " + ModeTitles[i],
            accent = accent,
            picture = i == 3 ? PromoArt.CarSide(CarModelLibrary.BombCar.shape) : PromoArt.Road(i == 1, arrows, accent),
        };
    }
}
