using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Vehicle;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>
/// One catalogue car in a real run on the endless road, stock and with its stored upgrades at level 5 (and the
/// extras bought, with and without the nitrous held): the stored modifications reach the spawned car before the
/// countdown ends. The speed upgrade raises the top speed and stretches the gears with it, so without nitrous the
/// car gets to 100 km/h a little later; the brake upgrade shortens the stop.
/// </summary>
public class UpgradeFeelTests
{
    private const int Car = 5;
    private readonly ITestOutputHelper _out;

    public UpgradeFeelTests(ITestOutputHelper output) => _out = output;

    private static void FullyUpgraded(PlayerProfile p)
    {
        string name = CarModelLibrary.Cars[Car].templateName;
        p.SaveData(name + ModApplier.SpeedLevelKey, 5);
        p.SaveData(name + ModApplier.HandlingLevelKey, 5);
        p.SaveData(name + ModApplier.BrakeLevelKey, 5);
        p.SaveData(name + ModApplier.NOSKey, true);
        p.SaveData(name + ModApplier.TurboKey, true);
    }

    [Fact]
    public void AFullyUpgradedCar_ReachesItsUpgradedTopSpeed_StopsSooner_AndItsNitrousPullsHarder()
    {
        var entry = CarModelLibrary.Cars[Car];
        var stock = RaceSceneFeelTests.Measure(Car);
        var upgraded = RaceSceneFeelTests.Measure(Car, FullyUpgraded);
        var boosted = RaceSceneFeelTests.Measure(Car, FullyUpgraded, nitrous: true);
        void Line(string what, RaceSceneFeelTests.Feel f) =>
            _out.WriteLine($"{entry.displayName} {what,-28}: 100 km/h {f.t100:F2} s after the release at {f.releaseSpeed:F0} km/h, top {f.topSpeed:F1} km/h " +
                           $"(reached in {f.tTop:F1} s), 150→20 {f.tBrake:F2} s");
        Line("stock", stock);
        Line("level 5 ×3, nitrous, turbo", upgraded);
        Line("same, nitrous held", boosted);
        float still = FromStandstill(false), stillUpgraded = FromStandstill(true);
        _out.WriteLine($"{entry.displayName} from a standstill on a flat road: 0-100 km/h {still:F2} s stock, {stillUpgraded:F2} s upgraded");

        Assert.InRange(stock.topSpeed, entry.maxspeed - 3f, entry.maxspeed + 3f);
        Assert.InRange(upgraded.topSpeed, entry.maxUpgradeSpeed - 3f, entry.maxUpgradeSpeed + 3f);
        Assert.True(upgraded.tBrake < stock.tBrake - 0.1f, $"150→20: {upgraded.tBrake} s upgraded, {stock.tBrake} s stock");
        Assert.True(boosted.t100 < upgraded.t100 - 0.3f, $"nitrous: {boosted.t100} s against {upgraded.t100} s");
        Assert.True(still > 0f && stillUpgraded > 0f, "both reach 100 km/h from a standstill");
    }

    // the standstill launch of the catalogue feel: held for two seconds, then full throttle
    private static float FromStandstill(bool upgraded)
    {
        using var bed = new CarTestBed();
        if (upgraded) FullyUpgraded(ProfileManager.MyProfile);
        var c = bed.SpawnTemplate(CarTemplates.Create(CarModelLibrary.Cars[Car]));
        c.canControl = false;
        bed.Seconds(2f);
        c.canControl = true;
        bed.Drive(1f);
        return bed.SecondsUntil(() => c.speed >= 100f, 15f);
    }
}
