using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Vehicle;
using Xunit.Abstractions;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>
/// Every catalogue car on a flat road at a standstill: it rests without creeping or jitter, and it pulls away from
/// rest briskly. The run's launch, top speed, lane change and braking are measured on the race scene's road
/// (<see cref="RaceSceneFeelTests"/>), since a run always starts rolling.
/// </summary>
public class CatalogueFeelTests
{
    private readonly ITestOutputHelper _out;

    public CatalogueFeelTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> CarIndices() => RaceSceneFeelTests.CarIndices();

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void CatalogueCar_RestsStill_AndPullsAwayFromAStandstill(int index)
    {
        using var bed = new CarTestBed();
        var entry = index >= 0 ? CarModelLibrary.Cars[index] : CarModelLibrary.BombCar;
        var c = bed.SpawnTemplate(CarTemplates.Create(entry, index >= 0 ? null : CarTemplates.BombCarName));

        // the countdown at rest: held, engine cranking, then released
        c.canControl = false;
        bed.Seconds(2f);
        var p0 = c.transform.position;
        float rest = 0f;
        for (int i = 0; i < 100; i++) { bed.Run.Frame(); rest = MathF.Max(rest, bed.Body.velocity.Length()); }
        float drift = Vector3.Distance(p0, c.transform.position);
        c.canControl = true;

        bed.Drive(1f);
        float t100 = bed.SecondsUntil(() => c.speed >= 100f, 15f);

        _out.WriteLine($"{entry.templateName,-11} {entry.displayName,-12} {c.rigid!.mass,5:F0} kg {c.engineTorque,5:F0} N·m max {c.maxspeed,3:F0}: " +
                       $"rest {rest * 1000f:F1} mm/s drift {drift * 1000f:F1} mm, 0-100 from a standstill {t100:F2} s");
        Assert.True(rest < 0.01f, $"rest speed {rest}");
        Assert.True(drift < 0.01f, $"drift {drift}");
        Assert.InRange(t100, 4f, 10f);
    }
}
