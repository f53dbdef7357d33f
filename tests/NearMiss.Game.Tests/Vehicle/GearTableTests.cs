/*
 * Checks the per-gear tables a CarController builds from its settings: the speed limit and upshift
 * target of each gear, and one engine torque curve per gear. Each test opens a HeadlessRunner
 * before it creates a bare controller, then reads the tables straight after creation, after a
 * frame has stepped the controller, or after a direct call to TorqueCurve. R2 rounds both sides
 * where the expected numbers are written to two decimals.
 */
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Game.Tests.Vehicle;

public class GearTableTests
{
    private static float R2(float v) => MathF.Round(v, 2, MidpointRounding.AwayFromZero);

    private static CarController BareController() => new GameObject("car").AddComponent<CarController>();

    [Fact]
    public void DefaultTables_MatchTheSixGearLayout()
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        // Gear limits rise in equal steps up to 242: 242 / 6 = 40.33, so the third gear ends at 3
        // × 40.33 = 121.
        Assert.Equal(new[] { 40.33f, 80.67f, 121f, 161.33f, 201.67f, 242f }, c.maxSpeedForGear.Select(R2));
        // There is one target fewer than there are gears, because the last gear has nothing to
        // shift up to.
        Assert.Equal(new[] { 31.17f, 62.33f, 93.5f, 124.67f, 155.83f }, c.targetSpeedForGear.Select(R2));
    }

    [Theory]
    [InlineData(0, new[] { 0f, 2f, 8.07f, 2.5f, 40.33f, 0f })]
    [InlineData(1, new[] { 0f, 0.683f, 27.5f, 0.917f, 91.67f, 0.05f, 146.67f, -3f })]
    [InlineData(2, new[] { 0f, 0.525f, 55f, 0.833f, 137.5f, 0.05f, 220f, -3f })]
    [InlineData(3, new[] { 0f, 0.367f, 82.5f, 0.75f, 183.33f, 0.05f, 293.33f, -3f })]
    [InlineData(4, new[] { 0f, 0.208f, 110f, 0.667f, 229.17f, 0.05f, 366.67f, -3f })]
    [InlineData(5, new[] { 0f, 0.05f, 137.5f, 0.583f, 275f, 0.05f, 440f, -3f })]
    public void DefaultCurveKeys_MatchTheTable(int gear, float[] timeValuePairs)
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        var keys = c.engineTorqueCurve[gear].keys;
        var flat = keys.SelectMany(k => new[] { k.time, k.value }).ToArray();
        // Comparing the lengths first makes a missing or extra key fail here, before the loop
        // indexes both arrays together.
        Assert.Equal(timeValuePairs.Length, flat.Length);
        for (int i = 0; i < flat.Length; i++) Assert.Equal(timeValuePairs[i], flat[i], 0.006f);
        // the curve passes through its keys and holds the last value beyond the end
        foreach (var k in keys) Assert.Equal(k.value, c.engineTorqueCurve[gear].Evaluate(k.time), 3);
        Assert.Equal(keys[^1].value, c.engineTorqueCurve[gear].Evaluate(keys[^1].time + 500f), 3);
    }

    [Fact]
    public void ChangingMaxSpeed_RebuildsCurvesAndResetsGear_OnTheNextStep()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var c = BareController();
        // The first frame settles the default tables, so the new maxspeed is what causes the later
        // rebuild.
        run.Frame();
        var old = c.engineTorqueCurve;
        c.currentGear = 3;
        c.maxspeed = 300f;
        run.Frame();
        Assert.NotSame(old, c.engineTorqueCurve);
        Assert.Equal(0, c.currentGear);
        Assert.Equal(300f, c.orgMaxSpeed);
        Assert.Equal(R2(300f * 1.1f), R2(c.maxSpeedForGear[^1]));
        // The default limit of 242 / 1.1 gives a maxspeed of 220, with this key at 91.67; at 300
        // it moves to 91.67 × 300 / 220 = 125.
        Assert.Equal(125f, R2(c.engineTorqueCurve[1].keys[2].time));

        // unchanged settings leave the curves and the gear alone
        c.currentGear = 2;
        var rebuilt = c.engineTorqueCurve;
        run.Frame();
        Assert.Same(rebuilt, c.engineTorqueCurve);
    }

    [Fact]
    public void ZeroGears_LogsTheErrorAndFallsBackToOne()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var c = BareController();
        Log.Capture = true;
        try
        {
            c.totalGears = 0;
            c.maxspeed = 180f;
            c.TorqueCurve();
            Assert.Contains(Log.Captured, l => l.Contains("You are trying to set your vehicle gear to 0 or below! Why you trying to do this???"));
            Assert.Equal(1, c.totalGears);
            // The first call only has to report the zero and put the count back to 1; this second
            // call builds the tables from that count.
            c.TorqueCurve();
            Assert.Single(c.engineTorqueCurve);
            Assert.Single(c.maxSpeedForGear);
            Assert.Empty(c.targetSpeedForGear);
        }
        finally { Log.Capture = false; }
    }
}
