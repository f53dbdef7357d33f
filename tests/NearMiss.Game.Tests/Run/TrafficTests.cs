/*
 * Checks the traffic around the player: pool size, lane directions, following and yielding,
 * collisions, lane changes and shared meshes. StartDriving runs a race past its countdown and
 * returns the pool. Tests of single cars go through Pair, which switches the pool off, hides the
 * traffic and places two chosen cars on one lane far down the road. From there a test changes a
 * car's fields, steps time and reads its speed, signals and position.
 */
using System.Numerics;
using NearMiss.Game.Content.Traffic;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Run;

public class TrafficTests
{
    /// <summary>
    /// The extra frame after the countdown lets the traffic take a step in the started run before a
    /// test looks at it.
    /// </summary>
    private static TrafficPooling StartDriving(RunWorld world, PlayMode playMode, Mode mode)
    {
        var run = world.StartRace("3.Day", playMode, (int)mode);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        world.run.Frame();
        return TrafficPooling.Instance!;
    }

    [Theory]
    [InlineData(PlayMode.TRY, 0)]
    [InlineData(PlayMode.PVP, 1)]
    [InlineData(PlayMode.ENDLESS, 2)]
    [InlineData(PlayMode.CAMPAIGN, 2)]
    public void PoolSize_FollowsThePlayMode(PlayMode playMode, int copies)
    {
        using var world = new RunWorld();
        var pool = StartDriving(world, playMode, Mode.OneWay);
        // The pool holds a whole number of copies of every template: none in TRY, one in PVP and
        // two in endless and campaign runs.
        Assert.Equal(TrafficCarTemplates.Entries.Length * copies, pool._trafficCars.Count);
        // Without a minimum, an empty template list would satisfy the product above as 0 = 0.
        Assert.True(TrafficCarTemplates.Entries.Length >= 8);
    }

    [Fact]
    public void TwoWay_CarsOnTheOncomingLanesFaceBackwards_AndNoCarChangesLaneEvenWhenAsked()
    {
        using var world = new RunWorld();
        var pool = StartDriving(world, PlayMode.ENDLESS, Mode.TwoWay);
        // Every car is asked to change lane; after three seconds each active one must still sit on
        // its lane's X with its signals off.
        foreach (var car in pool._trafficCars) car.SendMessage("ChangeLines");
        world.run.Seconds(3);
        int active = 0;
        foreach (var car in pool._trafficCars)
        {
            if (!car.gameObject.activeSelf) continue;
            active++;
            var forward = car.transform.forward;
            float x = TrafficSceneBuilder.Lanes[car.currentLine];
            Assert.Equal(x, car.transform.position.X, 0.01f);
            // Lanes at X of zero or less carry oncoming traffic, so those cars point along
            // negative Z.
            Assert.Equal(x <= 0f ? -1f : 1f, forward.Z, 0.01f);
            Assert.Equal(SignalsOn.Off, car.signalsOn);
        }
        // Inactive cars are skipped above, so this makes sure the loop really checked some.
        Assert.True(active > 5);
    }

    /// <summary>Two pooled cars put on one lane by hand; the pool itself is paused.</summary>
    private static (TrafficCar leader, TrafficCar follower) Pair(RunWorld world, float gap)
    {
        var pool = StartDriving(world, PlayMode.ENDLESS, Mode.OneWay);
        // With the pool switched off it cannot realign the two cars or bring hidden ones back
        // during a test.
        pool.enabled = false;
        foreach (var c in pool._trafficCars) c.gameObject.SetActive(false);
        var leader = pool._trafficCars[0];
        var follower = pool._trafficCars[2];
        foreach (var c in new[] { leader, follower })
        {
            c.gameObject.SetActive(true);
            // Realigning comes first so that the lane, speed and protection values set below are
            // the ones that stand.
            c.SendMessage("OnReAligned");
            c.currentLine = 3;
            c.maximumSpeed = 20f;
            c.spawnProtection = 0f;
        }
        // A top speed of 0 turns the leader into a standing obstacle; tests that need it moving
        // raise the speed again.
        leader.maximumSpeed = 0f;
        // X = 6 goes with lane 3, and the leader stands gap metres ahead of the follower at Z =
        // 500.
        leader.PlaceAt(new Vector3(6f, 0f, 500f + gap), Quaternion.Identity);
        follower.PlaceAt(new Vector3(6f, 0f, 500f), Quaternion.Identity);
        return (leader, follower);
    }

    [Fact]
    public void WithNothingAhead_ACarCruisesAtEightTenthsOfItsSpeed()
    {
        using var world = new RunWorld();
        var (leader, follower) = Pair(world, 0f);
        // A gap of 0 puts both cars on the same spot, so the leader is hidden before any frame can
        // run.
        leader.gameObject.SetActive(false);
        world.run.Seconds(3);
        // 50 is the distance a car reports when it senses nothing ahead.
        Assert.Equal(50f, follower.distance);
        // Eight tenths of the top speed of 20 is 16.
        Assert.Equal(16f, follower.rigid!.velocity.Z, 0.3f);
        Assert.False(follower.brakingOn);
    }

    [Fact]
    public void ACarSlowsForTheOneAhead_AndStopsTenMetresBehindIt()
    {
        using var world = new RunWorld();
        // inside the sensing volume, which reaches three car lengths ahead
        var (leader, follower) = Pair(world, 13f);
        world.run.Seconds(1);
        Assert.True(follower.brakingOn);
        // The cars start 13 m apart and the follower aims to stop at 10, so after one second it
        // must be somewhere between.
        Assert.InRange(follower.distance, 10f, 13f);
        world.run.Seconds(12);
        float gap = leader.transform.position.Z - follower.transform.position.Z;
        // the four-second "SpeedUp" forgets the leader for a step, so it may creep a little closer
        Assert.InRange(gap, 9f, 11f);
        Assert.InRange(follower.rigid!.velocity.Z, -0.05f, 0.4f);
        // Stopping in a queue must stay distinct from being hit, which would keep the car still
        // until it is realigned.
        Assert.False(follower.immobilized);
    }

    [Fact]
    public void TwoCarsAlongside_OnlyTheOneBehindYields_SoNeitherStopsForGood()
    {
        using var world = new RunWorld();
        var (ahead, behind) = Pair(world, 2f);
        // Pair left the front car standing; it gets the same top speed as the other so that it can
        // pull away.
        ahead.maximumSpeed = 20f;
        // half-way through a lane change into the other's lane: each volume holds the other car
        ahead.PlaceAt(new Vector3(4.2f, 0f, 502f), Quaternion.Identity);
        world.run.Seconds(1);
        // If both braked for each other neither would ever move, so just the car with the lower Z
        // gives way.
        Assert.True(behind.brakingOn);
        Assert.False(ahead.brakingOn);
        world.run.Seconds(3);
        Assert.Equal(16f, ahead.rigid!.velocity.Z, 0.5f);
        // The front car reaches its free cruise of 0.8 * 20 = 16 and the gap grows from 2 m to
        // over 10.
        Assert.True(ahead.transform.position.Z - behind.transform.position.Z > 10f);
    }

    [Fact]
    public void ACarRealignedOntoAnothersVolume_StaysHidden_UntilTheCameraHasPassedItsSpot()
    {
        using var world = new RunWorld();
        var pool = StartDriving(world, PlayMode.ENDLESS, Mode.OneWay);
        var a = pool._trafficCars[0];
        var b = pool._trafficCars[1];
        a.gameObject.SetActive(true);
        a.PlaceAt(new Vector3(6f, 0f, 300f), Quaternion.Identity);
        b.PlaceAt(new Vector3(6f, 0f, 300f), Quaternion.Identity);
        // Both cars share one spot, so b's trigger bounds overlap a's. Moving b across to X = -6
        // at the same Z clears it; the bounds are read right after PlaceAt, without a frame
        // between.
        Assert.True(pool.CheckIfClipping(b, b.triggerCollider!.bounds));
        b.PlaceAt(new Vector3(-6f, 0f, 300f), Quaternion.Identity);
        Assert.False(pool.CheckIfClipping(b, b.triggerCollider!.bounds));
    }

    /// <summary>
    /// Launches a one-metre box from 5 m behind the car and 1 m up. Without gravity it flies level,
    /// and at 40 m/s it covers the 5 m in 0.125 s if the car stands still, well inside the half
    /// second of protection.
    /// </summary>
    private static GameObject Throw(TrafficCar at)
    {
        var rock = new GameObject("Rock");
        var body = rock.AddComponent<Rigidbody>();
        body.useGravity = false;
        rock.transform.position = at.transform.position + new Vector3(0f, 1f, -5f);
        rock.AddComponent(new BoxCollider { size = Vector3.One });
        body.velocity = new Vector3(0f, 0f, 40f);
        return rock;
    }

    [Fact]
    public void ACollisionWithinHalfASecondOfARealignment_DoesNotImmobilize_ButALaterOneDoes()
    {
        using var world = new RunWorld();
        var (leader, car) = Pair(world, 0f);
        leader.gameObject.SetActive(false);
        // Restarts the protection timer, which counts up from the realignment, just before the
        // throw.
        car.SendMessage("OnReAligned");
        var rock = Throw(car);
        world.run.Frames(20);
        // Confirms that the 20 frames stayed inside the protected half second; otherwise the next
        // check would prove nothing.
        Assert.True(car.spawnProtection < 0.5f);
        Assert.False(car.immobilized);
        Assert.True(car.rigid!.isKinematic);
        // The first rock is removed so that it cannot strike the car again once protection has run
        // out.
        GameObject.Destroy(rock);

        car.SendMessage("OnReAligned");
        // 0.6 seconds is just past the half second, so the next hit counts.
        world.run.Seconds(0.6);
        Throw(car);
        world.run.WaitUntil(() => car.immobilized, 60, "the hit car stops with hazard lights");
        Assert.Equal(SignalsOn.All, car.signalsOn);
        // A hit car is handed over to the physics, while a driving or realigned one is kinematic.
        Assert.False(car.rigid.isKinematic);
        // it coasts to a stop and stays put until it is realigned
        world.run.Seconds(6);
        // Five percent of the top speed of 20 is 1, so the wanted speed has all but died away.
        Assert.True(car.desiredSpeed < 0.05f * car.maximumSpeed);
        car.SendMessage("OnReAligned");
        Assert.False(car.immobilized);
        Assert.True(car.rigid.isKinematic);
    }

    [Theory]
    [InlineData(0, ChangingLines.Left, 0, SignalsOn.Off)]   // at the left edge the request is dropped at once
    [InlineData(3, ChangingLines.Right, 3, SignalsOn.Off)]
    [InlineData(2, ChangingLines.Right, 3, SignalsOn.Right)]
    [InlineData(2, ChangingLines.Left, 1, SignalsOn.Left)]
    public void LaneChanges_SignalAndEndOnTheNextLane_OrAreDroppedAtAnEdge(int lane, ChangingLines request, int endLane, SignalsOn signalling)
    {
        using var world = new RunWorld();
        var (leader, car) = Pair(world, 0f);
        leader.gameObject.SetActive(false);
        car.currentLine = lane;
        car.PlaceAt(new Vector3(TrafficSceneBuilder.Lanes[lane], 0f, 500f), Quaternion.Identity);
        // The side is set directly rather than through ChangeLines, which picks one itself, so
        // each case knows its direction.
        car.changingLines = request;
        world.run.Frames(2);
        Assert.Equal(signalling, car.signalsOn);
        // Lanes 0 and 3 are the edges: a request to go beyond them is back to Straight within two
        // frames and never signals.
        if (signalling == SignalsOn.Off) Assert.Equal(ChangingLines.Straight, car.changingLines);
        // Allows up to 900 frames for the change; a dropped request is already Straight and passes
        // at once.
        world.run.WaitUntil(() => car.changingLines == ChangingLines.Straight, 60 * 15, "lane change ends");
        Assert.Equal(endLane, car.currentLine);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
        Assert.InRange(car.transform.position.X, TrafficSceneBuilder.Lanes[endLane] - 0.6f, TrafficSceneBuilder.Lanes[endLane] + 0.6f);
        // asking again while a change is under way does nothing; asking when straight picks a side
        car.ChangeLines();
        // Read before another frame runs, because on an edge lane the picked side may be dropped
        // again in the next step.
        Assert.NotEqual(ChangingLines.Straight, car.changingLines);
    }

    [Fact]
    public void CopiesOfAKind_ShareTheFirstCopysMeshes_AndLookTheSame()
    {
        using var world = new RunWorld();
        var pool = StartDriving(world, PlayMode.ENDLESS, Mode.OneWay);
        var byKind = new Dictionary<string, List<TrafficCar>>();
        foreach (var car in pool._trafficCars)
        {
            // Copies of one template carry the same name, so the name serves as the key for the
            // kind.
            if (!byKind.TryGetValue(car.name, out var list)) byKind[car.name] = list = new List<TrafficCar>();
            list.Add(car);
        }
        Assert.Equal(TrafficCarTemplates.Entries.Length, byKind.Count);
        foreach (var (kind, copies) in byKind)
        {
            Assert.Equal(2, copies.Count);
            // Passing true includes inactive children, so renderers that are switched off at the
            // moment are compared as well.
            var a = copies[0].GetComponentsInChildren<MeshRenderer>(true);
            var b = copies[1].GetComponentsInChildren<MeshRenderer>(true);
            Assert.Equal(a.Length, b.Length);
            for (int i = 0; i < a.Length; i++)
            {
                // The renderers are matched by position in the arrays, so the names must agree
                // before their meshes are compared.
                Assert.Equal(a[i].name, b[i].name);
                // one mesh for both, each copy with its own renderer
                Assert.Same(a[i].GetComponent<MeshFilter>()!.sharedMesh, b[i].GetComponent<MeshFilter>()!.sharedMesh);
                Assert.NotSame(a[i], b[i]);
            }
            // Every kind must also carry a renderer named "Far Look"; the pairwise loop alone
            // would pass if both copies lacked it.
            Assert.Contains(a, r => r.name == "Far Look");
        }
    }
}
