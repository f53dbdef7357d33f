using System.Globalization;
using NearMiss.Game.Progression;

namespace NearMiss.Bench;

/// <summary>
/// A mid-game player's profile made with the game's own <see cref="PlayerProfile"/> and its text writer: ten owned
/// cars, each with upgrade levels, paint, wheels and extras in the open map, a few campaign levels and achievements.
/// Its text is 3–6 KB, as a real profile after some weeks of play.
/// </summary>
public static class CloudLoadProfile
{
    private static readonly string[] CarNames =
        ["Hatch_Urban", "Sedan_Classic", "Coupe_Sport", "Muscle_V8", "Estate_Family", "Roadster_Open", "SUV_Trail",
         "GT_Grand", "Super_Mid", "Hyper_Electric", "Rally_Turbo", "Drift_RWD", "Pickup_Heavy", "Van_Delivery", "Police_Interceptor"];

    private static readonly string[] Colours = ["Red", "Orange", "Yellow", "Green", "Blue", "Purple", "Pink", "Black", "White"];

    public static PlayerProfile Create(string userId, string name, int seed)
    {
        var random = new Random(seed);
        var p = new PlayerProfile
        {
            m_FbID = userId,
            m_usrn = name + " ",
            cash = 20_000 + random.Next(500_000),
            gem = random.Next(200),
            level = 3 + random.Next(20),
            mNumberOfAction = 100 + random.Next(2000),
            ts = 180 + random.Next(160),
            tpsr = random.Next(90_000),
            nmsr = random.Next(80),
        };
        p.selectedLevel = p.level + 1;
        for (var i = 0; i < 12; i++)
        {
            p.ac.Add(i);
            if (i % 3 != 2) p.acc.Add(i);
        }
        var e = p.m_Everything;
        e["SelectedPlayerCarIndex"] = random.Next(10);
        e["SelectedModeIndex"] = random.Next(4);
        e["ControllerType"] = 0;
        e["TotalPlayedCount"] = 40 + random.Next(400);
        foreach (var mode in new[] { "OneWay", "TwoWay", "TimeAttack", "Bomb" }) e["BestScore" + mode] = random.Next(150_000);
        for (var c = 0; c < 10; c++)
        {
            var car = CarNames[c];
            e[car + "Owned"] = 1;
            e[car + "Tried"] = 1;
            e[car + "SpeedLevel"] = random.Next(6);
            e[car + "HandlingLevel"] = random.Next(6);
            e[car + "BrakeLevel"] = random.Next(6);
            e[car + "BodyColor"] = random.Next(0x1000000).ToString("X6", CultureInfo.InvariantCulture);
            e[car + "Siren"] = random.Next(2) == 1;
            e[car + "SirenAttached"] = random.Next(2) == 1;
            e[car + "NOS"] = random.Next(2) == 1;
            e[car + "Turbo"] = random.Next(2) == 1;
            e[car + "SelectedWheel"] = random.Next(9);
            for (var k = 0; k < 3; k++) e[car + "OwnedColor" + Colours[(c + k) % Colours.Length]] = 1;
            for (var k = 0; k < 2; k++) e[car + "OwnedWheel" + ((c + k) % 9).ToString(CultureInfo.InvariantCulture)] = 1;
        }
        return p;
    }

    /// <summary>What a run changes before the next push: a few actions, some cash, the run's figures.</summary>
    public static void Play(PlayerProfile p, Random random)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(random);
        p.mNumberOfAction += 1 + random.Next(3);
        p.cash += random.Next(5_000);
        p.tpsr = random.Next(90_000);
        p.nmsr = random.Next(80);
        p.nmsr120 = p.nmsr / 2;
        p.ts = Math.Max(p.ts, 180 + random.Next(170));
    }
}
