/*
 * Drives complete races frame by frame and checks what happens between the end of a run and its
 * results: the hold on the wreck, the crash camera, skipping the hold, the reported end reason and
 * the list of campaign goals. CrashFlatOut and CrashCamera steer a RunWorld with real cars into
 * two-way traffic until the player handler says gameOver; the other tests set up an ending by hand
 * through a PlayerHandlerTests.Rig or a campaign race. State is read through statics such as
 * GamePlayHandler.Instance and GameOverPanel.Instance, so a world or rig is disposed before the
 * next one is made.
 */
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Run;

public class WreckHoldTests
{
    /// <summary>
    /// IsType fails when there is no report at all, so a null result here means a report exists
    /// whose end reason is not set yet.
    /// </summary>
    private static string? ReportedEnd() => Assert.IsType<RunFigures>(GameBootstrap.RunReport()).endReason;

    /// <summary>The real car flat out in one lane of two-way traffic until it crashes.</summary>
    private static (GamePlayHandler run, PlayerHandler player) CrashFlatOut(RunWorld world)
    {
        // The throttle is pressed before the race loads and is not released here, so it is still
        // held during and after the crash; the skip test depends on that.
        world.run.Engine.Input.SetVirtualAxis("Vertical", 1f);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--scene", "4.Night", "--mode", "TwoWay"], GameBootstrap.CommandLine));
        world.WaitForScene("4.Night", 10);
        // The property pattern is also false while the instance or its player handler is null, so
        // this wait covers the set-up of the scene as well as the countdown.
        world.run.WaitUntil(() => GamePlayHandler.Instance?.playerHandler is { gameStarted: true }, 600, "the countdown");
        Assert.Null(ReportedEnd());
        world.run.WaitUntil(() => GamePlayHandler.Instance?.playerHandler is { gameOver: true }, 60 * 60, "a crash");
        var run = GamePlayHandler.Instance!;
        return (run, run.playerHandler!);
    }

    [Fact]
    public void ACrash_HoldsOnTheSparkingDentedWreck_FromTheHitSide_ThenTheResultsSayItWasACrash()
    {
        using var world = new RunWorld(realCars: true);
        var (run, player) = CrashFlatOut(world);
        var car = player.carController!;
        var panel = GameOverPanel.Instance!;
        var camera = GameObject.FindObjectOfType<CarCamera>()!;
        Assert.Equal(RunEndReason.Crash, player.endReason);
        Assert.True(run.holdingWreck);
        Assert.True(car.hasBeenHit);
        Assert.Contains(car.contactSparkeList, e => e.emitting);
        // Largest distance in metres that a vertex has moved from its original place. Current and
        // original meshes are paired by index, both by filter and by vertex; an untouched body
        // gives 0 and fails the 0.02 check.
        float dent = 0f;
        for (int i = 0; i < car.deformableMeshFilters.Length; i++)
        {
            var now = car.deformableMeshFilters[i].sharedMesh!.vertices;
            var was = car.originalMeshData[i].meshVerts;
            for (int k = 0; k < now.Length; k++) dent = MathF.Max(dent, Vector3.Distance(now[k], was[k]));
        }
        Assert.True(dent > 0.02f, $"the body is dented ({dent:F3} m)");

        // Stops just after the swing has finished but while the hold must still be on, so the
        // checks below need a hold that lasts longer than the swing plus 0.1 s.
        world.run.Seconds(CarCamera.WreckSwingSeconds + 0.1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(panel.m_Window!.activeSelf, "the results wait for the look at the wreck");
        Assert.Contains(car.contactSparkeList, e => e.emitting);
        var toCar = car.transform.position - camera.transform.position;
        // Angle between the camera's forward direction and the line to the car. Rounding can push
        // the dot product of two unit vectors slightly past 1, where Acos gives NaN, hence the
        // clamp. A dot of 0.966 is about 15°, the limit allowed below.
        float look = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCar), camera.transform.forward), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(look < 15f, $"the camera looks {look:F0}° away from the wreck");
        Assert.InRange(toCar.Length(), 3f, 9f);
        // on the side of the car that was hit
        var eye = car.transform.InverseTransformPoint(camera.transform.position);
        // In the car's own space the sign of Z tells front from rear: an eye at Z -5 and a hit at
        // Z -1.8 both give -1 and pass.
        Assert.True(MathF.Sign(eye.Z) == MathF.Sign(car.lastHitLocalPoint.Z), $"eye at {eye}, hit at {car.lastHitLocalPoint}");

        world.run.WaitUntil(() => run.gameOverFrozen, 60, "the end of the hold");
        // Frames go on being stepped while the time scale is 0, and the panel has to appear within
        // two of them.
        world.run.Frames(2);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(panel.m_Window.activeSelf);
        Assert.Equal(GameOverPanel.CrashedText, panel.m_TextReason!.text);
        Assert.False(panel.m_Goals!.activeSelf, "no campaign goals outside the campaign");
        Assert.Equal("crash", ReportedEnd());
    }

    /// <summary>
    /// The camera over a crash with the camera options at (shake, kick) percent: the widest the view got over its own
    /// field of view while driving, and the jolt of the swing to the wreck (the mean change of its velocity per frame
    /// while the shake lasts), with the view's field of view once the swing is over.
    /// </summary>
    private static (float kick, float jolt, float wreckFov, float tpsFov) CrashCamera(int shake, int fovKick)
    {
        using var world = new RunWorld(realCars: true);
        world.run.Engine.Input.SetVirtualAxis("Vertical", 1f);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--scene", "4.Night", "--mode", "TwoWay"], GameBootstrap.CommandLine));
        // Both options are set before the race scene is awaited, so the whole drive and the crash
        // run with them.
        PlayerOptions.CameraShake = shake;
        PlayerOptions.FovKick = fovKick;
        world.WaitForScene("4.Night", 10);
        world.run.WaitUntil(() => GamePlayHandler.Instance?.playerHandler is { gameStarted: true }, 600, "the countdown");
        var camera = GameObject.FindObjectOfType<CarCamera>()!;
        float kick = 0f;
        world.run.WaitUntil(() =>
        {
            // Sampled inside the wait's condition, so the drive is measured as it is stepped. A
            // view of 61.5° against a target of 60° gives 1.5; a view narrower than its target
            // leaves the maximum alone. Once gameover is set the swing to the wreck has begun and
            // must not count as a speed kick.
            if (!camera.gameover && camera.cam != null) kick = MathF.Max(kick, camera.cam.fieldOfView - camera.targetFieldOfView);
            return GamePlayHandler.Instance?.playerHandler is { gameOver: true };
        }, 60 * 60, "a crash");
        var p = new List<Vector3>();
        // Takes one camera position per 1/60 s and stops at 80% of the shake time, so no sample
        // falls after the shake has ended.
        for (float t = 0f; t < CarCamera.ShakeSeconds * 0.8f; t += 1f / 60f)
        {
            world.run.Frame();
            p.Add(camera.transform.position);
        }
        float jolt = 0f;
        // Second difference of the positions, that is, how much the movement changes from one
        // frame to the next. Steady motion through 0, 1, 2 gives 2 - 2 + 0 = 0, while a jerk
        // through 0, 1, 0 gives a length of 2. It needs three samples, which is why the sum is
        // divided by p.Count - 2.
        for (int i = 2; i < p.Count; i++) jolt += (p[i] - 2f * p[i - 1] + p[i - 2]).Length();
        // Waits a full swing time on top of the sampled frames, so the field of view is read after
        // the swing is over.
        world.run.Seconds(CarCamera.WreckSwingSeconds);
        return (kick, jolt / (p.Count - 2), camera.cam!.fieldOfView, camera.tpsFOV);
    }

    [Fact]
    public void TheCameraOptions_ScaleTheCrashShake_AndTheSpeedKick_AndTheWreckViewSettlesWithoutTheKick()
    {
        var full = CrashCamera(100, 100);
        var none = CrashCamera(0, 0);
        // Only the shake is halved; the kick stays at 100.
        var half = CrashCamera(50, 100);
        Assert.True(full.kick > 0.3f, $"flat out the view widens by {full.kick:F2}°");
        Assert.True(none.kick < 0.05f, $"with the kick at 0 the view keeps its own field of view ({none.kick:F2}°)");
        Assert.True(full.jolt > 5f * none.jolt, $"the crash shakes the view (jolt {full.jolt:F4} m/frame) and not at shake 0 ({none.jolt:F4})");
        // The swing moves the camera at any shake setting and adds to the jolt, so half the shake
        // need not give exactly half the jolt. A full jolt of 0.4 would allow 0.1 to 0.32.
        Assert.InRange(half.jolt, 0.25f * full.jolt, 0.8f * full.jolt);
        // Precision 0 rounds both values to whole degrees before comparing them.
        foreach (var (_, _, fov, tps) in new[] { full, none, half }) Assert.Equal(tps, fov, 0);
    }

    [Fact]
    public void AnyKey_SkipsTheHold_ButNotOneHeldFromTheMomentOfTheCrash()
    {
        using var world = new RunWorld(realCars: true);
        var (run, _) = CrashFlatOut(world);
        // the throttle is still held: no skip
        world.run.Seconds(GamePlayHandler.SkipGraceSeconds + 0.1);
        // The grace time is over, so a new key press could skip by now; still holding shows that
        // an input held since the crash does not count as one.
        Assert.True(run.holdingWreck);
        world.run.Press(KeyCode.Space);
        world.run.Frame();
        Assert.False(run.holdingWreck);
        Assert.Equal(0f, Time.timeScale);
        // The skip stops time in its own frame, and the panel is checked one frame later.
        world.run.Frame();
        Assert.True(GameOverPanel.Instance!.m_Window!.activeSelf);
    }

    [Fact]
    public void TheEndOfEachKindOfRun_IsReportedForWhatEndedIt()
    {
        using (var rig = new PlayerHandlerTests.Rig(Mode.TimeAttack))
        {
            rig.speed = 60f;
            // The remaining 0.05 s runs out well inside the 0.2 s stepped next.
            rig.player.timeLeft = 0.05f;
            rig.world.run.Seconds(0.2);
            Assert.Equal(RunEndReason.TimeUp, rig.player.endReason);
            Assert.Equal("timeUp", ReportedEnd());
            // The reason text is read only after the hold time has passed, when the results are
            // due.
            rig.world.run.Seconds(GamePlayHandler.WreckHoldSeconds + 0.1);
            Assert.Equal(GameOverPanel.TimeUpText, GameOverPanel.Instance!.m_TextReason!.text);
        }
        using (var rig = new PlayerHandlerTests.Rig(Mode.Bomb))
        {
            rig.player.bombTriggered = true;
            rig.player.bombHealth = 0.5f;
            rig.speed = 30f;
            rig.world.run.Seconds(0.2);
            Assert.Equal(RunEndReason.Bomb, rig.player.endReason);
            Assert.Equal("bomb", ReportedEnd());
        }
        using (var rig = new PlayerHandlerTests.Rig(Mode.OneWay))
        {
            rig.speed = 100f;
            var p = rig.player.transform.position;
            var truck = rig.Probe("Truck", p + new Vector3(0f, 0f, 15f));
            // The truck comes towards the player. Even with the player standing still it would
            // cover the 15 m in 0.6 s, about 36 frames, well within the 120 allowed.
            truck.GetComponent<Platform.Physics.Rigidbody>()!.velocity = new Vector3(0f, 0f, -25f);
            // The body has to be non-kinematic to respond to the contact, and gravity is turned
            // off so that it does not fall before the truck arrives.
            rig.player.rigid!.isKinematic = false;
            rig.player.rigid.useGravity = false;
            rig.world.run.WaitUntil(() => rig.player.gameOver, 120, "the hit");
            Assert.Equal(RunEndReason.Crash, rig.player.endReason);
            Assert.Equal("crash", ReportedEnd());
        }
        using (var rig = new PlayerHandlerTests.Rig(Mode.OneWay, PlayMode.CAMPAIGN))
        {
            // the campaign's countdown ends the run through EndGame
            Assert.Null(rig.player.endReason);
            rig.player.EndGame();
            Assert.Equal(RunEndReason.TimeUp, rig.player.endReason);
            Assert.Equal("timeUp", ReportedEnd());
        }
    }

    [Fact]
    public void TheCampaignResults_ListEachGoalOfTheLevel_MetOrMissed()
    {
        using var world = new RunWorld();
        // Levels count from 0 here, so this is the level the comment below calls level 1.
        var run = world.StartRace("3.Day", PlayMode.CAMPAIGN, level: 0);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        var player = run.playerHandler!;
        var tracker = CampaignModeManager.Instance!;
        // level 1: 800 m and 100 km/h; only the speed is reached
        player.enabled = false;
        // With the handler disabled its own update no longer overwrites the speed, so 120 stays in
        // place until the tracker has read it.
        player.speed = 120f;
        world.run.Frames(2);
        Assert.True(tracker.PassTopSpeed);
        player.EndGame();
        world.run.Seconds(GamePlayHandler.WreckHoldSeconds + 0.2);
        var panel = GameOverPanel.Instance!;
        Assert.True(panel.m_Goals!.activeSelf);
        // Rows without a goal are inactive and are filtered out; text and mark belong to the row
        // of the same index, so the comparison below also fixes the order of the goals.
        var shown = Enumerable.Range(0, panel.m_GoalRows.Length).Where(i => panel.m_GoalRows[i].activeSelf)
            .Select(i => (panel.m_GoalTexts[i].text, panel.m_GoalMarks[i].text)).ToList();
        Assert.Equal([("DISTANCE 800 M", GameOverPanel.GoalMissed), ("TOP SPEED 100 KM/H", GameOverPanel.GoalMet)], shown);
        Assert.Equal(GameOverPanel.MissionFailed, panel.m_TextTitle!.text);
        Assert.NotEqual(panel.m_GoalMarks[0].color, panel.m_GoalMarks[1].color);
    }
}
