/*
 * Drops, pushes and overlaps bodies in headless scenes and casts rays at them, then checks contact
 * events, query results and final positions. Runner, Ground and Box set up the scenes; a
 * ContactLog on an object records its events as text: enter, stay or exit, with a t in front for
 * triggers, then a colon and the other object's name. Contact events are read after the scene has
 * been stepped, whereas rays are also cast before a step. Layer names and ignored layer pairs are
 * set through static classes.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

// this folder's namespace would hide the static class
using Physics = NearMiss.Platform.Physics.Physics;

public class CollisionTests
{
    [Fact]
    public void CollisionBegin_FiresOncePerPair_WithImpactSpeed()
    {
        using var run = Runner();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // The unit cube's underside starts at y = 5. The fall takes about 1 s of the 3 s run,
        // which leaves time at rest for the stay events counted below.
        var box = Box("box", new Vector3(0, 5.5f, 0), Vector3.One, 5f);
        var log = box.AddComponent<ContactLog>();
        run.Seconds(3);
        Assert.Equal(1, log.Count("enter:Ground"));
        Assert.Equal(1, groundLog.Count("enter:box"));
        // fell 5 m: about √(2 g h) ≈ 9.9 m/s at impact
        Assert.InRange(log.EnterSpeeds[0], 8.5f, 10.5f);
        Assert.Same(ground, log.EnterRoots[0]);
        Assert.True(log.Count("stay:Ground") > 10);
        Assert.Equal(0, log.Count("exit:Ground"));
    }

    [Fact]
    public void CollisionExit_WhenBodiesPart()
    {
        using var run = Runner();
        Ground();
        var box = Box("box", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        var log = box.AddComponent<ContactLog>();
        run.Frames(10);
        // The box has been resting with its underside at y = 0. Thrown up at 8 m/s it stays in the
        // air for about 2 · 8 / 9.81 ≈ 1.6 s.
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 8, 0);
        run.Frames(20);
        Assert.Equal(1, log.Count("exit:Ground"));
    }

    [Fact]
    public void Trigger_ReportsStayEveryStep_AndPushesNothing()
    {
        using var run = Runner();
        var zone = new GameObject("zone");
        zone.AddComponent(new BoxCollider { size = new Vector3(10, 10, 10), isTrigger = true });
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 0, 0), Vector3.One, 1f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        var boxLog = box.AddComponent<ContactLog>();
        run.Frames(20);
        Assert.Equal(1, zoneLog.Count("tenter:box"));
        // The 20 frames give one enter and 19 stays: the step that reports the enter reports no
        // stay.
        Assert.Equal(19, zoneLog.Count("tstay:box"));
        Assert.Equal(1, boxLog.Count("tenter:zone"));
        Assert.Equal(1f, rb.velocity.X, 4);
        rb.velocity = new Vector3(0, 0, 50);
        run.Frames(10);
        Assert.Equal(1, zoneLog.Count("texit:box"));
    }

    [Fact]
    public void BodysOwnTrigger_NeverReportsTheBody_ButSeesOthers()
    {
        using var run = Runner();
        var car = Box("car", new Vector3(0, 0, 0), new Vector3(2, 1, 4), 1000f);
        car.GetComponent<Rigidbody>()!.useGravity = false;
        var vol = new GameObject("TriggerVolume");
        vol.transform.SetParent(car.transform, false);
        // Along z the trigger reaches from 6 - 8 = -2 to 14, so it covers the car's own box (-2 to
        // 2) as well as the car ahead (8 to 12). It has no Rigidbody of its own, so its events go
        // to the car's body and the log there.
        vol.AddComponent(new BoxCollider { size = new Vector3(3, 1, 16), center = new Vector3(0, 0, 6), isTrigger = true });
        var log = car.AddComponent<ContactLog>();
        var other = Box("ahead", new Vector3(0, 0, 10), new Vector3(2, 1, 4), 1000f);
        other.GetComponent<Rigidbody>()!.useGravity = false;
        run.Frames(5);
        Assert.DoesNotContain("tenter:car", log.Events);
        Assert.DoesNotContain("tenter:TriggerVolume", log.Events);
        Assert.Equal(1, log.Count("tenter:ahead"));
        Assert.Equal(4, log.Count("tstay:ahead"));
    }

    [Fact]
    public void Ray_OnChildCollider_NamesBodyRoot_AndMessagesReachTheCar()
    {
        using var run = Runner();
        var car = new GameObject("TrafficCar");
        car.transform.position = new Vector3(3, 0, 20);
        var child = new GameObject("BodyBox");
        child.transform.SetParent(car.transform, false);
        child.transform.localPosition = new Vector3(0, 0.7f, 0);
        child.AddComponent(new BoxCollider { size = new Vector3(2, 1.4f, 4) });
        // Added after the child's collider, so the collider has to join a body that did not exist
        // when it was made.
        var rb = (Rigidbody)car.AddComponent(new Rigidbody { mass = 1200f, useGravity = false });
        var hitFlag = car.AddComponent<MessageSink>();
        Assert.True(Physics.Raycast(new Vector3(3, 0.7f, 0), Vector3.forward, out var hit, 40f));
        Assert.Same(child, hit.gameObject);
        Assert.Same(car, hit.root);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(18f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
        // SendMessage calls components on its own object and MessageSink sits on the car, so
        // hit.transform has to be the body's transform and not that of the child that was struck.
        hit.transform!.SendMessage("ChangeLines");
        Assert.Equal(1, hitFlag.Calls);
        // a ray that starts inside a collider does not hit it
        Assert.False(Physics.Raycast(new Vector3(3, 0.7f, 20), Vector3.right, 1.5f));
    }

    private sealed class MessageSink : Component
    {
        public int Calls;
        public void ChangeLines() => Calls++;
    }

    [Fact]
    public void LayerMaskedRay_HitsOnlyThatLayer_AndSkipsTriggersUnlessAsked()
    {
        using var run = Runner();
        LayerMask.SetLayerName(8, "Traffic");
        LayerMask.SetLayerName(9, "TrafficCarVolume");
        var wall = new GameObject("wall") { layer = 0 };
        wall.transform.position = new Vector3(0, 0, 5);
        wall.AddComponent(new BoxCollider { size = new Vector3(4, 4, 1) });
        var vol = new GameObject("volume") { layer = 8 };
        vol.transform.position = new Vector3(0, 0, 10);
        vol.AddComponent(new BoxCollider { size = new Vector3(4, 4, 1), isTrigger = true });
        var traffic = new GameObject("traffic") { layer = 8 };
        traffic.transform.position = new Vector3(0, 0, 15);
        traffic.AddComponent(new BoxCollider { size = new Vector3(4, 4, 1) });
        // Near faces lie at z = 4.5 (wall), 9.5 (volume) and 14.5 (traffic). The mask holds one
        // bit per layer, here 1 << 8 = 256, so a masked ray passes the wall; the trigger on the
        // same layer is hit only with QueryTriggerInteraction.Collide.
        int mask = LayerMask.GetMask("Traffic");
        Assert.Equal(1 << 8, mask);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out var h, 100f, mask));
        Assert.Equal("traffic", h.gameObject!.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out h, 100f, mask, QueryTriggerInteraction.Collide));
        Assert.Equal("volume", h.gameObject!.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.forward, out h, 100f));
        Assert.Equal("wall", h.gameObject!.name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.forward, 4f, mask));
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.forward, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "wall", "volume", "traffic" }, Array.ConvertAll(all, x => x.gameObject!.name));
        Assert.Single(Physics.OverlapBox(new Vector3(0, 0, 15), Vector3.One, Quaternion.Identity, mask));
        Assert.Equal(8, LayerMask.NameToLayer("Traffic"));
        Assert.Equal("TrafficCarVolume", LayerMask.LayerToName(9));
    }

    [Fact]
    public void IgnoredLayerPair_PassesThrough()
    {
        using var run = Runner();
        var ground = Ground();
        ground.layer = 3;
        var box = Box("box", new Vector3(0, 2, 0), Vector3.One, 1f);
        box.layer = 4;
        Physics.IgnoreLayerCollision(3, 4);
        // Asked in the opposite order, because ignoring a pair has to hold both ways round.
        Assert.True(Physics.GetIgnoreLayerCollision(4, 3));
        // In 1 s a free fall covers about 4.9 m, from y = 2 to -2.9; resting on the ground the box
        // would stop at 0.5.
        run.Seconds(1);
        Assert.True(box.transform.position.Y < -1f);
    }

    [Fact]
    public void StaticChildCollider_FollowsItsMovedParent()
    {
        using var run = Runner();
        // a recycled road piece: the collider sits on a child, the piece's root is what moves
        var piece = new GameObject("Piece");
        var asphalt = new GameObject("Asphalt");
        asphalt.transform.SetParent(piece.transform, false);
        asphalt.AddComponent(new BoxCollider { center = new Vector3(0, -0.25f, 25f), size = new Vector3(16f, 0.5f, 50f) });
        // Steps once with the collider at its old place, so that the move tests an update and not
        // a first placement.
        run.Frame();
        piece.transform.position = new Vector3(0, 0, 500f);
        run.Frame();
        // The slab covered z = 0 to 50 before the move and 500 to 550 after it, so the ray at 25
        // must find nothing and the one at 525 must hit. Its top is at y = -0.25 + 0.25 = 0.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 25f), Vector3.down, 20f));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 525f), Vector3.down, out var hit, 20f));
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Same(asphalt, hit.collider!.gameObject);
    }

    [Fact]
    public void FastBody_NeitherTunnelsThroughAThinWall_NorSnagsOnARoadSeam()
    {
        using var run = Runner();
        // two road pieces meeting at z = 0
        for (int i = 0; i < 2; i++)
        {
            var road = new GameObject("road" + i);
            road.transform.position = new Vector3(0, -0.5f, i == 0 ? -100f : 100f);
            road.AddComponent(new BoxCollider { size = new Vector3(20, 1, 200) });
        }
        // The wall spans x = 4 to 8, so the slider on x = 0 passes beside it. At 83.3 m/s the
        // bullet crosses a distance of 0.2 m, the wall's thickness, in about 2.4 ms.
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(6, 1, 60);
        wall.AddComponent(new BoxCollider { size = new Vector3(4, 2, 0.2f) });
        var slider = Box("slider", new Vector3(0, 0.5f, -40), new Vector3(1.8f, 1f, 4f), 1500f);
        var srb = slider.GetComponent<Rigidbody>()!;
        // With rotation frozen the slider can't pitch at the seam, so its height stays near 0.5
        // unless it is lifted or sinks.
        srb.constraints = RigidbodyConstraints.FreezeRotation;
        var bullet = Box("bullet", new Vector3(6, 1, 10), new Vector3(1.8f, 1f, 4f), 1500f);
        var brb = bullet.GetComponent<Rigidbody>()!;
        brb.useGravity = false;
        var log = bullet.AddComponent<ContactLog>();
        run.Frames(5);
        srb.velocity = new Vector3(0, 0, 83.3f);
        brb.velocity = new Vector3(0, 0, 83.3f);
        run.Frames(40);
        Assert.True(bullet.transform.position.Z < 60f, $"through the wall: {bullet.transform.position.Z}");
        Assert.Equal(1, log.Count("enter:wall"));
        Assert.True(log.EnterSpeeds[0] > 80f);
        // over the seam at z = 0 without catching: only the road's friction slows it
        Assert.True(slider.transform.position.Z > 20f);
        Assert.True(srb.velocity.Z > 60f, $"snagged: {srb.velocity.Z}");
        Assert.InRange(slider.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicMovePosition_ReachesTheTargetAndPushesDynamicBodies()
    {
        using var run = Runner();
        var pusher = Box("pusher", new Vector3(0, 1, 0), new Vector3(2, 2, 1), 1f, kinematic: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        var box = Box("box", new Vector3(0, 1, 2), Vector3.One, 1f);
        box.GetComponent<Rigidbody>()!.useGravity = false;
        // Sets a new target before each step, 0.1 m further on, up to z = 2.5. The pusher's front
        // face is 0.5 ahead of its centre and meets the box's near face at 1.5 on the tenth move;
        // without a push the box would stay at 2.
        for (int i = 1; i <= 25; i++) { prb.MovePosition(new Vector3(0, 1, 0.1f * i)); run.Frame(); }
        Assert.Equal(2.5f, pusher.transform.position.Z, 3);
        Assert.True(box.transform.position.Z > 2.9f, $"box at {box.transform.position.Z}");
    }
}
