/*
 * Pins down the CarController's driving rules with exact numbers: pedals, gearbox, steering
 * limits, engine switch, upside-down reset, nitrous and rev limiter. Most tests put a bare
 * controller in a HeadlessRunner world, set its public fields and either read a computed property
 * or call one rule method directly. Rules that take time, such as gear changes, engine starts and
 * resets, are checked by running the world to just before and just after the moment they should
 * act.
 */
using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

public class ControllerRulesTests
{
    /// <summary>
    /// The car has no wheels, body shell or tuning, so the expected numbers in these tests rest on
    /// the controller's own defaults. Callers create the HeadlessRunner first.
    /// </summary>
    private static CarController BareController() => new GameObject("car").AddComponent<CarController>();

    /// <summary>
    /// The default minimum speed is 20 km/h and the limit is exclusive: at 20 a full brake still
    /// gives 0, while at 20.5 it passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(20f, 1f, 0f)]
    [InlineData(20.5f, 1f, 1f)]
    [InlineData(120f, 0.4f, 0.4f)]
    public void BrakeDoesNothingAtOrBelowMinimumSpeed(float speed, float brake, float expected)
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        c.speed = speed;
        c.brakeInput = brake;
        Assert.Equal(expected, c.effectiveBrakeInput);
    }

    /// <summary>
    /// The gas floor is full up to about two thirds of the minimum speed and then falls linearly to
    /// 0 at 20 km/h, so 16.7 gives about 0.5. Clutch is what updates it, and with the engine off it
    /// is 0 even at speeds that would otherwise need it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(13.3f, 1f)]
    [InlineData(16.7f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(60f, 0f)]
    public void MinimumGas_FadesOutTowardsMinimumSpeed(float speed, float expected)
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        c.engineRunning = true;
        c.speed = speed;
        c.Clutch(0.02f);
        Assert.Equal(expected, c.minGasInput, 1);

        c.engineRunning = false;
        c.Clutch(0.02f);
        Assert.Equal(0f, c.minGasInput);
    }

    [Fact]
    public void GearChange_CutsGasAndPullsTheClutch_ForItsDelay_AndLogsWithTelemetry()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var c = BareController();
        // The shift is logged only with telemetry on, so this test swaps in its own settings.
        c.VPXSettingsInstance = new VehicleSettings { useTelemetry = true };
        c.canControl = false;
        c.fuelInput = 1f;
        c.engineRunning = true;
        c.gasInput = 1f;
        c.currentGear = 1;
        Log.Capture = true;
        try
        {
            // The routine runs up to its first wait inside this call, so the log line and the
            // changingGear flag can be checked before any frame passes.
            c.StartRoutine(c.ChangingGear(2));
            Assert.Contains("Shifted to: 2", Log.Captured);
        }
        finally { Log.Capture = false; Log.ClearCaptured(); }
        Assert.True(c.changingGear);
        Assert.Equal(0f, c.effectiveGasInput);
        c.clutchInput = 0f;
        // Calling Clutch directly moves the pedal by 0.2 s worth of steps while the world's clock,
        // and so the gear change, stands still.
        for (int i = 0; i < 10; i++) c.Clutch(0.02f);
        Assert.True(c.clutchInput > 0.5f, "clutch moves towards 1 during the change");

        // Together the two waits place the end of the change between 0.30 and 0.38 s after it
        // began.
        run.Seconds(0.30f);
        Assert.True(c.changingGear);
        run.Seconds(0.08f);
        Assert.False(c.changingGear);
        Assert.Equal(2, c.currentGear);
        Assert.Equal(1, c.direction);
        Assert.Equal(1f, c.effectiveGasInput);
    }

    /// <summary>
    /// The cases bracket each threshold: from gear 1 it lies between 24.9 and 24.95 km/h, 80% of a
    /// shift speed near 31.2, and from gear 2 between 49.8 and 50, 80% of about 62.4.
    /// </summary>
    [Theory]
    [InlineData(1, 24.9f, true)]
    [InlineData(1, 24.95f, false)]
    [InlineData(2, 49.8f, true)]
    [InlineData(2, 50f, false)]
    public void DownShift_BelowEightyPercentOfTheLowerGearsShiftSpeed(int gear, float speed, bool shifts)
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var c = BareController();
        c.currentGear = gear;
        c.speed = speed;
        c.GearBox();
        Assert.Equal(shifts, c.changingGear);
        if (!shifts) return;
        // Longer than the shift delay, so the lower gear is engaged by the time it is read.
        run.Seconds(0.4f);
        Assert.Equal(gear - 1, c.currentGear);
    }

    /// <summary>
    /// The correction is −yaw / 15, limited to ±2: 7.5° gives −0.5, while 60° would give −4 and is
    /// held at −2. A car turned right is therefore steered left, and the other way round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(7.5f, -0.5f)]
    [InlineData(15f, -1f)]
    [InlineData(30f, -2f)]
    [InlineData(60f, -2f)]
    [InlineData(-15f, 1f)]
    [InlineData(-30f, 2f)]
    public void HeadingCorrection_SteersBackToTheRoadAxis(float yaw, float expected)
    {
        Assert.Equal(expected, CarController.HeadingCorrection(Quaternion.Euler(0f, yaw, 0f)), 3);
    }

    /// <summary>
    /// Only steering away from the centre is cut, so a car at the edge can still turn back: at x =
    /// 14, +1 becomes 0 but −1 stays. At 13 the limit does not act yet.
    /// </summary>
    [Theory]
    [InlineData(14f, 1f, 0f)]
    [InlineData(14f, -1f, -1f)]
    [InlineData(-14f, -1f, 0f)]
    [InlineData(-14f, 0.6f, 0.6f)]
    [InlineData(13f, 1f, 1f)]
    public void RoadEdge_BlocksSteeringFurtherOut(float x, float steer, float expected)
    {
        using var run = new HeadlessRunner();
        // The road must exist before the controller is created, so that the controller can find
        // it; the NotNull check confirms it did.
        new GameObject("Road").AddComponent<RoadPooling>();
        var c = BareController();
        Assert.NotNull(c.roadPooling);
        c.transform.position = new Vector3(x, 0f, 0f);
        c.steerInput = steer;
        c.RoadEdgeLimit();
        Assert.Equal(expected, c.steerInput);
    }

    [Fact]
    public void KillOrStartEngine_StopsAtOnce_AndStartsAfterOneSecond()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var c = BareController();
        // A new car starts its engine unasked, so it is already running here and the first
        // KillOrStartEngine call stops it.
        run.Seconds(1.1f);
        Assert.True(c.engineRunning);
        Assert.Equal(1f, c.fuelInput);

        c.KillOrStartEngine();
        Assert.False(c.engineRunning);
        Assert.Equal(0f, c.fuelInput);

        c.KillOrStartEngine();
        // Starting is delayed: still off at 0.9 s and running by 1.1 s, whereas the stop above
        // took effect within the call.
        run.Seconds(0.9f);
        Assert.False(c.engineRunning);
        run.Seconds(0.2f);
        Assert.True(c.engineRunning);
    }

    [Fact]
    public void ReverseSwapsPedals()
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        c.fuelInput = 1f;
        // Above the minimum speed, or the brake input would read as 0 and hide the swap.
        c.speed = 30f;
        c.direction = -1;
        c.gasInput = 0.7f;
        c.brakeInput = 0.4f;
        Assert.Equal(0.4f, c.effectiveGasInput);
        Assert.Equal(0.7f, c.effectiveBrakeInput);
        c.direction = 1;
        Assert.Equal(0.7f, c.effectiveGasInput);
        Assert.Equal(0.4f, c.effectiveBrakeInput);
    }

    /// <summary>
    /// Roll has to lie strictly between 60° and 300°, so both end values leave the car alone. The
    /// last case is tipped far enough but slides at 6 m/s, about 21.6 km/h, which is too fast for a
    /// reset.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, true)]
    [InlineData(61f, 0f, true)]
    [InlineData(299f, 0f, true)]
    [InlineData(60f, 0f, false)]
    [InlineData(300f, 0f, false)]
    [InlineData(120f, 6f, false)]
    public void AutoReset_OnSideOrRoof_SlowForMoreThanThreeSeconds(float roll, float speedMs, bool resets)
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var go = new GameObject("car");
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the body keeps its height, so a rise in Y can only come from the reset.
        rb.useGravity = false;
        go.transform.rotation = Quaternion.Euler(0f, 20f, roll);
        var c = go.AddComponent<CarController>();
        rb.velocity = new Vector3(0f, 0f, speedMs);
        // Just short of the three-second limit nothing may have happened; the next 0.3 s takes the
        // car past it.
        run.Seconds(2.9f);
        Assert.True(go.transform.position.Y < 0.5f);
        run.Seconds(0.3f);
        if (resets)
        {
            Assert.Equal(0f, c.resetTime);
            Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, go.transform.eulerAngles.Z)) < 0.1f);
            // The reset takes out the roll but keeps the heading the car had.
            Assert.Equal(20f, go.transform.eulerAngles.Y, 1);
            Assert.True(go.transform.position.Y > 2.5f);
        }
        else Assert.True(go.transform.position.Y < 0.5f);
    }

    [Fact]
    public void Revive_UprightsLiftsAndClearsTheTimer()
    {
        using var run = new HeadlessRunner();
        var go = new GameObject("car");
        var rb = go.AddComponent<Rigidbody>();
        // Starts kinematic to show that Revive hands the body back to the physics.
        rb.isKinematic = true;
        go.transform.SetPositionAndRotation(new Vector3(2f, 0.5f, 40f), Quaternion.Euler(10f, 30f, 170f));
        var c = go.AddComponent<CarController>();
        c.resetTime = 2f;
        c.Revive();
        Assert.False(rb.isKinematic);
        Assert.Equal(0f, c.resetTime);
        // Revive lifts the car by 3 m, from 0.5 to 3.5, and removes pitch and roll while the 30°
        // heading stays.
        Assert.Equal(3.5f, go.transform.position.Y, 3);
        Assert.Equal(30f, go.transform.eulerAngles.Y, 1);
        Assert.True(Vector3.Angle(go.transform.up, Vector3.UnitY) < 0.1f);
    }

    [Fact]
    public void SpawnNotice_OnEnableAndAgainOnTheFirstFrame_InSecondGearUntilTheCurvesSettle()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        int raised = 0;
        CarController? seen = null;
        void OnSpawned(CarController c) { raised++; seen = c; }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting cars spawned by later tests.
        CarController.OnVPXPlayerSpawned += OnSpawned;
        try
        {
            var car = BareController();
            Assert.Equal(1, raised);
            Assert.Same(car, seen);
            // Gears count from 0, so index 1 is second gear.
            Assert.Equal(1, car.currentGear);
            Assert.False(car.changingGear);
            run.Frame();
            Assert.Equal(2, raised);
            run.Frames(5);
            Assert.Equal(2, raised);
        }
        finally { CarController.OnVPXPlayerSpawned -= OnSpawned; }
    }

    [Fact]
    public void Nitrous_DrainsWhileBoosting_AndRefillsOnlyAfterThreeSecondsOff()
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        c.fuelInput = 1f;
        c.gasInput = 1f;
        c.boostInput = 2.5f;
        // A boost of 1 means no boost: without nitrous fitted, the 2.5 input is ignored.
        Assert.Equal(1f, c.effectiveBoostInput);
        c.useNOS = true;
        Assert.Equal(2.5f, c.effectiveBoostInput);

        // 50 steps of 0.02 s make one second, which uses 25 of the 100 units.
        for (int i = 0; i < 50; i++) c.NOS(0.02f);
        Assert.Equal(75f, c.NoS, 2);
        Assert.Equal(0f, c.NoSRegenerateTime, 3);

        c.boostInput = 1f;
        // Three seconds off the boost only run the regeneration timer, so the tank stays at 75.
        for (int i = 0; i < 150; i++) c.NOS(0.02f);
        Assert.Equal(75f, c.NoS, 2);
        for (int i = 0; i < 50; i++) c.NOS(0.02f);
        // One further second refills 25 / 1.5, about 16.7, giving roughly 91.7. The 0.4 tolerance
        // covers refilling that starts one step early or late, worth about 0.33.
        Assert.InRange(c.NoS, 75f + 25f / 1.5f - 0.4f, 75f + 25f / 1.5f + 0.4f);

        // an empty tank or a light foot gives no boost
        c.boostInput = 2.5f;
        c.gasInput = 0.4f;
        Assert.Equal(1f, c.effectiveBoostInput);
        c.gasInput = 1f;
        c.NoS = 5f;
        Assert.Equal(1f, c.effectiveBoostInput);
    }

    /// <summary>
    /// With a limit of 7000 rpm the cut begins at 7350, 5% over, and ends only below 7000. In
    /// between the earlier state holds: 7100 stays cut if it was cut, so the gas does not flicker
    /// at the limit.
    /// </summary>
    [Theory]
    [InlineData(7349f, false, false)]
    [InlineData(7350f, false, true)]
    [InlineData(7100f, true, true)]
    [InlineData(6999f, true, false)]
    public void RevLimiter_CutsAtFivePercentOver_AndHoldsUntilBelowTheLimit(float rpm, bool cutBefore, bool cutAfter)
    {
        using var run = new HeadlessRunner();
        var c = BareController();
        c.fuelInput = 1f;
        c.gasInput = 1f;
        c.brakeInput = 1f;
        c.speed = 100f;
        c.engineRPM = rpm;
        c.cutGas = cutBefore;
        c.RevLimiter();
        Assert.Equal(cutAfter, c.cutGas);
        Assert.Equal(cutAfter ? 0f : 1f, c.effectiveGasInput);
        // The cut zeroes the brake as well as the gas, which is why the speed is set well above
        // the minimum: there the brake would otherwise read 1.
        Assert.Equal(cutAfter ? 0f : 1f, c.effectiveBrakeInput);
    }
}
