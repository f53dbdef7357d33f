/*
 * Checks the player handler's rules for score, near misses, combos, lane time, the bomb, the
 * timer, the revive offer and recovery. Each test builds a Rig, which starts a race, waits out the
 * countdown and then takes the car over. The test sets the speed, moves traffic bodies by hand,
 * steps frames and reads the handler's fields, the profile or the collected events. The handler's
 * events are static, so whatever subscribes must also unsubscribe, and a Rig has to be disposed
 * before the next one starts.
 */
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Run;

/// <summary>
/// The player handler on a stand-in car held still by the test: the controller is switched off so the test sets the
/// speed, and the body is kinematic so nothing moves it except the test (and the recovery check is idle).
/// </summary>
public class PlayerHandlerTests
{
    internal sealed class Rig : IDisposable
    {
        public readonly RunWorld world = new();
        public GamePlayHandler run = null!;
        public PlayerHandler player = null!;
        public readonly List<(int points, Side side)> nearMisses = new();
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate the constructor added. The
        /// event is static, so a handler left behind would go on filling this list during later
        /// tests.
        /// </summary>
        private readonly PlayerHandler.NearMissHandler _onNearMiss;

        public Rig(Mode mode = Mode.OneWay, PlayMode playMode = PlayMode.ENDLESS)
        {
            _onNearMiss = (_, points, side) => nearMisses.Add((points, side));
            PlayerHandler.OnNearMiss += _onNearMiss;
            run = world.StartRace("3.Day", playMode, (int)mode);
            // The car is taken over only after the countdown, when the run has started and its
            // player handler is there to use.
            world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
            player = run.playerHandler!;
            player.carController!.enabled = false;
            player.rigid!.isKinematic = true;
            // the bare stand-in has no wheels: put it back on the road where the test wants it
            player.transform.SetPositionAndRotation(new Vector3(2f, 0.5f, 50f), Quaternion.Identity);
            player.rigid.velocity = Vector3.Zero;
            player.carController.speed = 0f;
            if (player.GetComponent<BoxCollider>() == null)
                player.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1.2f, 4.4f), center = new Vector3(0f, 0.6f, 0f) });
            Hide();
            world.run.Frame();
        }

        /// <summary>
        /// Speed in km/h, written straight to the controller. It holds from frame to frame because
        /// the disabled controller no longer updates it.
        /// </summary>
        public float speed { set => player.carController!.speed = value; }

        /// <summary>Parks the traffic far behind so only the test's probes are near the car.</summary>
        public void Hide()
        {
            // The pool is switched off along with its cars, so that it does not bring them back
            // while the test runs. With no pool there is nothing to hide.
            var pool = TrafficPooling.Instance;
            if (pool == null) return;
            foreach (var car in pool._trafficCars) car.gameObject.SetActive(false);
            pool.enabled = false;
        }

        /// <summary>A traffic body (kinematic, on the traffic layer) the test moves by hand.</summary>
        public GameObject Probe(string name, Vector3 at)
        {
            // The layer is what marks the body as traffic. Kinematic and without gravity, it stays
            // where it is put unless a test gives it a velocity, as the truck tests do.
            var go = new GameObject(name) { layer = GameLayers.Traffic };
            go.transform.position = at;
            var body = go.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            go.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1.4f, 4.5f), center = new Vector3(0f, 0.7f, 0f) });
            return go;
        }

        /// <summary>One pass: a car alongside on <paramref name="side"/> for a few steps, then gone.</summary>
        public void PassBy(Side side, GameObject? probe = null)
        {
            // A near miss is counted when the neighbour leaves the side ray, not when it enters.
            // The probe therefore stands alongside for three frames, then jumps 200 m ahead, and
            // two more frames let the handler notice the empty side. With two boxes 1.8 m wide,
            // centres 2.5 m apart leave a gap of 0.7 m, so the pass is close but never a
            // collision.
            var p = player.transform.position;
            float x = side == Side.Left ? -2.5f : 2.5f;
            // Without a probe a new one is made and left in the world. Tests with several passes
            // hand in the same one.
            probe ??= Probe("Passer", Vector3.Zero);
            probe.transform.position = new Vector3(p.X + x, 0f, p.Z);
            world.run.Frames(3);
            probe.transform.position = new Vector3(p.X + x, 0f, p.Z + 200f);
            world.run.Frames(2);
        }

        public void Dispose()
        {
            PlayerHandler.OnNearMiss -= _onNearMiss;
            world.Dispose();
        }
    }

    [Theory]
    [InlineData(49.9f, false, false)]
    [InlineData(50f, true, false)]   // at the threshold distance scores, a near miss does not
    [InlineData(50.1f, true, true)]
    public void TheScoreThreshold_DistanceAtOrAbove_NearMissesOnlyAbove(float kmh, bool distanceScores, bool nearMissCounts)
    {
        using var rig = new Rig();
        rig.speed = kmh;
        float before = rig.player.score;
        rig.world.run.Seconds(1);
        Assert.Equal(distanceScores, rig.player.score > before);
        // Distance scores 0.05 points per second for each km/h, so 50 km/h earns 2.5 points in the
        // second. One frame is worth about 0.04 of that, so the tolerance of 0.15 covers a frame
        // or so either way.
        if (distanceScores) Assert.Equal(kmh * 0.05f, rig.player.score - before, 0.15f);

        rig.PassBy(Side.Left);
        Assert.Equal(nearMissCounts ? 1 : 0, rig.player.nearMisses);
    }

    /// <summary>
    /// The speed bands add up: 170 km/h counts for 120 and 160 but not for 200, and 100 km/h raises
    /// only the total. A pass on the right leaves all four profile counters at zero.
    /// </summary>
    [Theory]
    [InlineData(130f, Side.Left, 1, 0, 0, 1)]
    [InlineData(170f, Side.Left, 1, 1, 0, 1)]
    [InlineData(210f, Side.Left, 1, 1, 1, 1)]
    [InlineData(210f, Side.Right, 0, 0, 0, 0)]
    [InlineData(100f, Side.Left, 0, 0, 0, 1)]
    public void NearMissCounters_FollowTheSpeedBands_AndOnlyTheLeftSide(float kmh, Side side, int c120, int c160, int c200, int total)
    {
        using var rig = new Rig();
        rig.speed = kmh;
        rig.PassBy(side);
        // The handler's own count and its event take either side, unlike the profile counters
        // below. The first near miss of a combo is worth 100 points.
        Assert.Equal(1, rig.player.nearMisses);
        Assert.Equal([(100, side)], rig.nearMisses);
        var profile = ProfileManager.MyProfile;
        Assert.Equal(c120, profile.GetTotalNearMissSingleRun120());
        Assert.Equal(c160, profile.GetTotalNearMissSingleRun160());
        Assert.Equal(c200, profile.GetTotalNearMissSingleRun200());
        Assert.Equal(total, profile.GetTotalNearMissSingleRun());
    }

    [Fact]
    public void Combo_Scores100_133_200_ThenResetsAfterTwoSecondsWithoutANearMiss()
    {
        using var rig = new Rig();
        rig.speed = 120f;
        // One probe serves the three passes. At five frames each they follow one another well
        // inside the two-second combo window.
        var probe = rig.Probe("Passer", Vector3.Zero);
        float before = rig.player.score;
        for (int i = 0; i < 3; i++) rig.PassBy(Side.Right, probe);
        Assert.Equal([100, 133, 200], rig.nearMisses.ConvertAll(n => n.points));
        Assert.Equal(3, rig.player.combo);
        Assert.Equal(3, rig.player.maxCombo);
        // the three near misses plus a little distance score over 15 frames
        Assert.InRange(rig.player.score - before, 433.3f, 433.3f + 120f * 0.05f * 0.3f);

        // Just past the two-second window the combo falls to zero and the next near miss is worth
        // 100 again, but the best combo of the run is kept.
        rig.world.run.Seconds(2.05);
        Assert.Equal(0, rig.player.combo);
        rig.PassBy(Side.Right, probe);
        Assert.Equal(100, rig.nearMisses[^1].points);
        Assert.Equal(3, rig.player.maxCombo);
    }

    /// <summary>
    /// Points are 100 times the combo divided by 1.5, with that quotient held between 1 and 20.
    /// Combo 1 gives 0.67 and is raised to 1, so 100 points; combo 2 gives 1.33, so 133.33; combo
    /// 30 reaches 20 exactly, and 55 stays at the same 2000.
    /// </summary>
    [Theory]
    [InlineData(1, 100f)]
    [InlineData(2, 133.333f)]
    [InlineData(3, 200f)]
    [InlineData(29, 1933.333f)]
    [InlineData(30, 2000f)]
    [InlineData(55, 2000f)]
    public void ComboPoints_AreTheComboOverOnePointFive_Clamped(int combo, float points) =>
        Assert.Equal(points, PlayerHandler.ComboPoints(combo), 0.01f);

    [Fact]
    public void ADifferentCarEnteringTheRay_OnlyReplacesTheName()
    {
        using var rig = new Rig();
        rig.speed = 120f;
        var p = rig.player.transform.position;
        var a = rig.Probe("CarA", new Vector3(p.X - 2.5f, 0f, p.Z));
        rig.world.run.Frames(2);
        Assert.Equal("CarA", rig.player.currentTrafficCarNameLeft);
        // The first car leaves and the second arrives with no frame in between, so the handler
        // never sees the side empty. It swaps the name and counts nothing.
        a.transform.position = new Vector3(p.X - 2.5f, 0f, p.Z + 300f);
        var b = rig.Probe("CarB", new Vector3(p.X - 2.5f, 0f, p.Z));
        rig.world.run.Frames(2);
        Assert.Equal("CarB", rig.player.currentTrafficCarNameLeft);
        Assert.Equal(0, rig.player.nearMisses);
        // Now nothing takes the second car's place. The side is seen empty, which counts a single
        // near miss for the two cars and clears the name.
        b.transform.position = new Vector3(p.X - 2.5f, 0f, p.Z + 300f);
        rig.world.run.Frames(2);
        Assert.Equal(1, rig.player.nearMisses);
        Assert.Null(rig.player.currentTrafficCarNameLeft);
    }

    [Fact]
    public void AnyCollision_ResetsTheCombo_ButOnlyAHardOneWithTrafficEndsTheRun()
    {
        using var rig = new Rig();
        rig.speed = 120f;
        rig.PassBy(Side.Left);
        Assert.Equal(1, rig.player.combo);

        // a soft knock from something that is not traffic
        var wall = new GameObject("Wall");
        // The wall keeps the default layer and a dynamic body, so it can touch the kinematic car.
        // With a car box 4.4 m long the gap is 4 - 2.2 - 0.5 = 1.3 m, which takes about 26 frames
        // at 3 m/s, inside the limit of 50.
        var body = wall.AddComponent<Rigidbody>();
        body.useGravity = false;
        var p = rig.player.transform.position;
        wall.transform.position = p + new Vector3(0f, 0.7f, 4f);
        wall.AddComponent(new BoxCollider { size = new Vector3(2f, 1f, 1f) });
        body.velocity = new Vector3(0f, 0f, -3f);
        // well inside the two-second combo window
        rig.world.run.WaitUntil(() => rig.player.combo == 0, 50, "soft knock resets the combo");
        Assert.False(rig.player.gameOver);
        // The wall has to go, or it would stand between the car and the truck.
        GameObject.Destroy(wall);

        // a traffic car running into the car at 20 m/s
        var hit = rig.Probe("Truck", p + new Vector3(0f, 0f, 15f));
        hit.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, -20f);
        rig.player.rigid!.isKinematic = false;
        rig.player.rigid.useGravity = false;
        rig.world.run.WaitUntil(() => rig.player.gameOver, 120, "hard crash ends the run");
        // The end of the run freezes the body again, takes control away and stops the engine.
        Assert.True(rig.player.rigid.isKinematic);
        Assert.False(rig.player.carController!.canControl);
        Assert.False(rig.player.carController.engineRunning);
    }

    [Fact]
    public void OncomingLaneTime_CountsAtXZeroInTwoWay_AndNeverInOneWay()
    {
        foreach (var mode in new[] { Mode.TwoWay, Mode.OneWay })
        {
            // The rig is disposed at the end of each pass of the loop, so the second mode starts
            // in a world of its own.
            using var rig = new Rig(mode);
            rig.speed = 60f; // half the high-speed threshold is enough
            rig.player.transform.position = new Vector3(mode == Mode.TwoWay ? 0f : -3f, 0.5f, rig.player.transform.position.Z);
            rig.world.run.Seconds(1);
            // One second in the lane adds one second to the total; the margin of 0.05 is three
            // frames at 60 per second.
            if (mode == Mode.TwoWay) Assert.InRange(rig.player.opposideDirectionTotal, 0.95f, 1.05f);
            else Assert.Equal(0f, rig.player.opposideDirectionTotal);
            Assert.Equal(0f, rig.player.highSpeedTotal);
        }
    }

    [Fact]
    public void Bomb_ArmsAbove80_DrainsBelow_RefillsAbove_AndAHardHitRemovesHalfTheImpact()
    {
        using var rig = new Rig(Mode.Bomb);
        // Until the speed has once passed 80 the bomb is not armed, so driving at 70 costs
        // nothing.
        rig.speed = 70f;
        rig.world.run.Seconds(1);
        Assert.False(rig.player.bombTriggered);
        Assert.Equal(100f, rig.player.bombHealth);

        rig.speed = 90f;
        rig.world.run.Frame();
        Assert.True(rig.player.bombTriggered);
        // Refilling stops at 100, so a full bomb driven above 80 gains nothing.
        Assert.Equal(100f, rig.player.bombHealth);

        rig.speed = 60f;
        rig.world.run.Seconds(2);
        // Below 80 an armed bomb loses 10 a second, 100 to 80 in two seconds. Above 80 it regains
        // 5 a second, which gives the 85 further down.
        Assert.Equal(80f, rig.player.bombHealth, 0.5f);
        rig.speed = 100f;
        rig.world.run.Seconds(1);
        Assert.Equal(85f, rig.player.bombHealth, 0.5f);

        // 20 m/s into a traffic car: 10 points, no game over
        var p = rig.player.transform.position;
        var hit = rig.Probe("Truck", p + new Vector3(0f, 0f, 15f));
        hit.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, -20f);
        rig.player.rigid!.isKinematic = false;
        rig.player.rigid.useGravity = false;
        // Looks for the one frame in which the truck hits. Without a hit, the refill added back
        // cancels the rise and the drop is about 0; with it, health falls by 9.92 in a frame of
        // 1/60 s and the 0.08 of refill makes 10. If no hit comes within 120 frames, the drop
        // stays near 0 and the assertion fails.
        float drop = 0f;
        for (int i = 0; i < 120 && drop < 3f; i++)
        {
            float before = rig.player.bombHealth;
            rig.world.run.Frame();
            drop = before - rig.player.bombHealth + 5f * Time.deltaTime; // that frame's refill added back
        }
        Assert.Equal(10f, drop, 0.6f);
        Assert.False(rig.player.gameOver);

        // Frozen again, the car is no longer pushed about. About 78 health is left, which at 10 a
        // second lasts some 8 seconds, inside the limit of 9.
        rig.player.rigid.isKinematic = true;
        GameObject.Destroy(hit);
        rig.speed = 30f;
        rig.world.run.WaitUntil(() => rig.player.gameOver, 60 * 9, "the bomb goes off");
        Assert.Equal(0f, rig.player.bombHealth);
        Assert.True(rig.player.rigid.isKinematic);
    }

    [Fact]
    public void TimeAttack_EndsWhenTheTimerRunsOut()
    {
        using var rig = new Rig(Mode.TimeAttack);
        rig.speed = 60f;
        bool died = false;
        PlayerHandler.PlayerDiedHandler onDied = _ => died = true;
        PlayerHandler.OnPlayerDied += onDied;
        try
        {
            // Half a second is left: after 0.4 s the run is still on, after 0.6 s it is over. The
            // timer stops at exactly 0 and does not go negative.
            rig.player.timeLeft = 0.5f;
            rig.world.run.Seconds(0.4);
            Assert.False(rig.player.gameOver);
            rig.world.run.Seconds(0.2);
            Assert.True(rig.player.gameOver);
            Assert.True(died);
            // Unsubscribing happens in the finally block below, because a failed assertion would
            // otherwise leave the handler on the static event.
            Assert.Equal(0f, rig.player.timeLeft);
        }
        finally { PlayerHandler.OnPlayerDied -= onDied; }
    }

    /// <summary>An advert layer that always has a rewarded video ready.</summary>
    private sealed class ReadyVideos : AdsMediationController
    {
        public override bool IsRewardVideoLoaded() => true;
    }

    [Fact]
    public void WithAVideoReady_ARequestWaitsOneSecondForTheOffer_AndRepeatedRequestsAreIgnoredMeanwhile()
    {
        using var rig = new Rig(Mode.TimeAttack);
        rig.speed = 60f;
        var ads = new GameObject("Mediation").AddComponent<ReadyVideos>();
        // The controller goes in before the timer runs out, because a game over asks for a ready
        // video at that moment.
        AdsCenterManager.Instance!.UseController(ads);
        int died = 0;
        PlayerHandler.PlayerDiedHandler onDied = _ => died++;
        PlayerHandler.OnPlayerDied += onDied;
        try
        {
            // Less than one frame of time, so the first request comes on the next frame. The
            // checks then fall at about 0.5 s, before the offer opens, and at 1.1 s, after it.
            rig.player.timeLeft = 0.01f;
            // the timer asks every frame while it stays at 0; only the first request starts the offer
            rig.world.run.Seconds(0.5);
            Assert.False(rig.player.gameOver);
            Assert.True(rig.player.reviveOfferPending);
            Assert.Equal(0f, rig.player.timeLeft);
            var popup = rig.run.m_RevivePopup!;
            Assert.False(popup.IsShown);
            // the offer opens one second after the first request, once; the run goes on underneath meanwhile
            rig.world.run.Seconds(0.6);
            Assert.True(popup.IsShown);
            Assert.False(rig.player.gameOver);
            Assert.True(rig.player.reviveOfferPending);
            // The death event waits for the player's answer and is raised once, however many
            // requests came in.
            Assert.Equal(0, died);
            popup.Skip();
            // the answer takes effect at the end of the frame it was given in (where a replay gives it too)
            rig.world.run.Frame();
            Assert.True(rig.player.gameOver);
            Assert.False(rig.player.reviveOfferPending);
            Assert.Equal(1, died);
        }
        finally { PlayerHandler.OnPlayerDied -= onDied; }
    }

    [Fact]
    public void InBomb_NoReviveIsOffered_EvenWithAVideoReady()
    {
        using var rig = new Rig(Mode.Bomb);
        AdsCenterManager.Instance!.UseController(new GameObject("Mediation").AddComponent<ReadyVideos>());
        // Called directly and checked without stepping a frame: in this mode the run ends at once,
        // with no offer left pending.
        rig.player.GameOver();
        Assert.True(rig.player.gameOver);
    }

    [Fact]
    public void Recovery_DropsAStoppedCar10mAheadOnTheCentreLineAt36kmh()
    {
        using var rig = new Rig();
        // The recovery check works only on a body that is not kinematic, so the car is freed
        // first. At 3 km/h it counts as stopped.
        rig.player.rigid!.isKinematic = false;
        rig.speed = 3f;
        var z = rig.player.transform.position.Z;
        rig.world.run.Frame();
        var p = rig.player.transform.position;
        Assert.Equal(0f, p.X, 0.2f);
        // The car lands 10 m ahead and may already have moved on at 10 m/s (36 km/h), about 0.17 m
        // in one frame, hence the wider upper bound.
        Assert.InRange(p.Z, z + 9.5f, z + 10.6f);
        Assert.Equal(10f, rig.player.rigid.velocity.Z, 0.6f);
        Assert.Equal(0f, rig.player.rigid.velocity.X, 0.05f);
    }
}
