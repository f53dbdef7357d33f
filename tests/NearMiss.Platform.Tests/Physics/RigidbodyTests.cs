/*
 * Checks rigid bodies by running small scenes for a known time and comparing poses, velocities and
 * contact events with values worked out by hand. Each test creates its runner before anything
 * else, builds objects with the PhysicsScene helpers, steps the runner and then asserts. With the
 * shared runner one frame is one 0.02 s step, so frame counts convert directly to simulated time.
 * The interpolation test makes its own 60 Hz runner so that frames and fixed steps do not line up.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

// this folder's namespace would hide the static class
using Physics = NearMiss.Platform.Physics.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBox_ComesToRestOnGround_AndStays()
    {
        using var run = Runner();
        Ground();
        var box = Box("box", new Vector3(0, 3, 0), Vector3.One, 10f);
        var rb = box.GetComponent<Rigidbody>()!;
        // After 0.6 s of free fall the box has dropped about 1.8 m of its 2.5 m gap and moves at
        // about 5.9 m/s. Proving that it falls comes first, because a body that never moved would
        // also pass the settling check below.
        run.Frames(30);
        Assert.True(rb.velocity.Length() > 1f, "falls");
        run.WaitUntil(() => rb.velocity.Length() < 0.01f, 100, "box settles within 2 s");
        run.Seconds(2);
        Assert.True(rb.velocity.Length() < 0.01f);
        // A unit box lying on y = 0 has its centre at 0.5; the band allows 5 cm for contact
        // softness.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicBody_IgnoresForcesAndGravity_ButReportsContacts()
    {
        using var run = Runner();
        var k = Box("kin", new Vector3(0, 0, 0), new Vector3(4, 1, 4), 1f, kinematic: true);
        var log = k.AddComponent<ContactLog>();
        var krb = k.GetComponent<Rigidbody>()!;
        krb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        krb.AddForce(new Vector3(5000, 0, 0));
        // The faller's underside starts 1 m above the slab's top face, so it lands after about
        // 0.45 s and leaves about a second for stay notices.
        Box("faller", new Vector3(0, 2, 0), Vector3.One, 1f);
        run.Seconds(1.5);
        // Compared without tolerance: neither the impulse, the force, gravity nor the landing box
        // may shift a kinematic body at all.
        Assert.Equal(Vector3.Zero, k.transform.position);
        // A second enter would mean that the contact was lost and found again, so a bounce fails
        // here too.
        Assert.Equal(1, log.Count("enter:faller"));
        Assert.Contains("stay:faller", log.Events);
    }

    [Fact]
    public void FrozenAxes_StayFrozen_UnderOffCentreForces()
    {
        using var run = Runner();
        var go = Box("car", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 1200f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        for (int i = 0; i < 50; i++)
        {
            // The force is given again before each step. At the starting pose the offset yields a
            // torque of (400, 2000, -900) N·m, so the body would tip about x and z if those axes
            // were free. The 3000 N of lift is far below the weight of about 11,770 N, so without
            // the frozen y position it would sink.
            rb.AddForceAtPosition(new Vector3(3000, 3000, 8000), go.transform.position + new Vector3(0.5f, 0.8f, 2f));
            run.Frame();
        }
        var e = go.transform.eulerAngles;
        Assert.Equal(5f, go.transform.position.Y, 3);
        // DeltaAngle takes the shortest way round, so an angle reported as 359.999 counts as a
        // tilt of 0.001 and not as a large one.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.X, 0)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(e.Z, 0)) < 0.01f, $"tilted {e}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(e.Y, 0)) > 1f, "yaw is free");
        Assert.True(rb.velocity.Z > 1f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.2f)]          // 10 N on 1 kg for 1 step of 0.02 s → 0.2 m/s
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModes_ChangeVelocityByTheirDefinition(ForceMode mode, float expected)
    {
        using var run = Runner();
        // With a mass of 1 the modes that divide by mass and those that do not give equal numbers,
        // so the expected values differ only by whether the 0.02 s step is multiplied in.
        var go = Box("b", new Vector3(0, 10, 0), Vector3.One, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        run.Frame();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        run.Frame();
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void Drag_ScalesVelocityEachStep()
    {
        using var run = Runner();
        var go = Box("b", new Vector3(0, 10, 0), Vector3.One, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false; rb.drag = 1f;
        rb.velocity = new Vector3(10, 0, 0);
        run.Frames(10);
        // Each step divides the velocity by 1 + drag × 0.02 = 1.02, which leaves about 8.203 m/s
        // after ten steps. Multiplying by 0.98 instead would give about 8.171 and fail at three
        // decimals.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 10), rb.velocity.X, 3);
    }

    [Fact]
    public void DeactivatedBody_LeavesAndComesBackWhereItWasPut()
    {
        using var run = Runner();
        Ground();
        var go = Box("b", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        run.Frames(5);
        go.SetActive(false);
        // The pose is written while the object is inactive. The 20 frames that follow must neither
        // let gravity act on it nor put an old simulated pose back.
        go.transform.position = new Vector3(20, 3, 7);
        run.Frames(20);
        Assert.Equal(new Vector3(20, 3, 7), go.transform.position);
        // The ray ends at y = 2. The box would be met at y = 3.5 and the ground at y = 0 is out of
        // reach, so a hit can only come from the box.
        Assert.False(Physics.Raycast(new Vector3(20, 10, 7), Vector3.down, 8f));
        go.SetActive(true);
        // No frame runs between activation and this query, so the body has to be back among the
        // things rays can hit as soon as SetActive returns.
        Assert.True(Physics.Raycast(new Vector3(20, 10, 7), Vector3.down, 8f));
        run.Frames(3);
        Assert.True(go.transform.position.Y < 3f && go.transform.position.X == 20f);
    }

    [Fact]
    public void PooledBody_HiddenAndShownAgain_AllocatesNothing_AndStillSensesAndIsHit()
    {
        using var run = Runner();
        Ground();
        var car = Box("car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 1000f, kinematic: true);
        var volume = new GameObject("Volume");
        volume.transform.SetParent(car.transform, false);
        // The trigger covers z from 2 to 14 in front of the car, so it holds the box ahead, which
        // spans z 8 to 12, and starts where the car's own box ends.
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3, 1, 12), center = new Vector3(0, 0, 8) });
        // The log sits on the car and not on the volume, so the test also needs notices from a
        // child's trigger to reach the object that owns the body.
        var log = (ContactLog)car.AddComponent(new ContactLog());
        Box("ahead", new Vector3(0, 0.5f, 10), new Vector3(2, 1, 4), 1000f, kinematic: true);
        run.Frames(3);

        long hideShowBytes = 0;
        // Only hiding, moving and showing are measured; the frames run after the reading, so what
        // stepping allocates is not counted. The counter covers the current thread alone.
        void HideAndShow(Vector3 at)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            car.SetActive(false);
            car.transform.position = at;
            car.SetActive(true);
            hideShowBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            run.Frames(2);
        }
        // the first trips fill the spares; later ones reuse them
        HideAndShow(new Vector3(0, 0.5f, 200));
        HideAndShow(new Vector3(0, 0.5f, 0));
        hideShowBytes = 0;
        HideAndShow(new Vector3(0, 0.5f, 200));
        HideAndShow(new Vector3(0, 0.5f, 0));
        Assert.Equal(0, hideShowBytes);

        log.Events.Clear();
        run.Frames(2);
        // The log was cleared just before two frames, so two stays mean one for each step after
        // the car came back.
        Assert.True(log.Count("tstay:ahead") >= 2);
        // Straight down at z = 0 the ray meets the car's top at y = 1 before the ground, and the
        // trigger volume only begins at z = 2.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.down, out var hit, 20f));
        Assert.Same(car, hit.collider!.gameObject);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void Interpolation_DrawsSmoothMotionBetweenFixedSteps(RigidbodyInterpolation mode)
    {
        LayerMask.ResetNames();
        // A frame of 1/60 s is shorter than the 0.02 s step, so some frames run no step at all and
        // the drawn pose has to be worked out between steps.
        using var run = new HeadlessRunner(frameTime: 1f / 60f);
        var go = Box("b", new Vector3(0, 10, 0), Vector3.One, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.interpolation = mode;
        rb.velocity = new Vector3(0, 0, 6f);
        run.Frames(10);
        float last = go.transform.position.Z;
        for (int i = 0; i < 12; i++)
        {
            run.Frame();
            float z = go.transform.position.Z;
            // Drawn without smoothing, the box would jump 0.12 m on five frames out of six and
            // stand still on the other.
            Assert.InRange(z - last, 0.1f - 0.002f, 0.1f + 0.002f); // 6 m/s at 60 frames per second
            last = z;
        }
        // the simulation itself is untouched: fixed code sees whole-step poses
        float steps = rb.position.Z / 0.12f;
        // One step moves the body 6 × 0.02 = 0.12 m, so the body's own position must be a whole
        // multiple of that, for example 2.16 m after 18 steps, even while the transform shows a
        // pose in between.
        Assert.Equal(MathF.Round(steps), steps, 2);
    }

    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule-z", 0.3f)]   // lying along z: rests on its radius
    [InlineData("capsule-y", 1.0f)]   // standing: rests on its end cap, half its height up
    [InlineData("child-box", 0.25f)]  // a scaled child box under an empty body object
    public void Shapes_RestAtTheirOwnHeight(string kind, float restY)
    {
        using var run = Runner();
        Ground();
        var go = new GameObject(kind);
        go.transform.position = new Vector3(0, 2, 0);
        switch (kind)
        {
            case "sphere": go.AddComponent(new SphereCollider { radius = 0.5f }); break;
            case "capsule-z": go.AddComponent(new CapsuleCollider { radius = 0.3f, height = 2f, direction = 2 }); break;
            case "capsule-y": go.AddComponent(new CapsuleCollider { radius = 0.3f, height = 2f, direction = 1 }); break;
            default:
                var child = new GameObject("box");
                child.transform.SetParent(go.transform, false);
                // The y scale of 0.5 makes the unit box 0.5 m high, which puts its centre, and the
                // parent that carries the body, at 0.25 m.
                child.transform.localScale = new Vector3(2f, 0.5f, 2f);
                child.AddComponent(new BoxCollider { size = Vector3.One });
                break;
        }
        // The body is added after the colliders, so it has to pick up shapes that already exist,
        // including the one on a child.
        var rb = (Rigidbody)go.AddComponent(new Rigidbody { mass = 10f });
        // A capsule standing on a round end could topple and then rest at 0.3, so its rotation is
        // held.
        if (kind == "capsule-y") rb.constraints = RigidbodyConstraints.FreezeRotation;
        run.Seconds(3);
        Assert.InRange(go.transform.position.Y, restY - 0.03f, restY + 0.03f);
        Assert.True(rb.velocity.Length() < 0.01f);
    }

    [Fact]
    public void Gravity_IsSettable_AndUseGravityOffFloats()
    {
        using var run = Runner();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        var a = Box("a", new Vector3(0, 10, 0), Vector3.One);
        var b = Box("b", new Vector3(5, 10, 0), Vector3.One);
        b.GetComponent<Rigidbody>()!.useGravity = false;
        // Gravity changes after both bodies exist, so the steps must use the current value and not
        // one stored at creation. One second at 20 m/s² gives box a about -20 m/s. The setting is
        // static and is undone by the next Runner call.
        Physics.gravity = new Vector3(0, -20f, 0);
        run.Seconds(1);
        Assert.InRange(a.GetComponent<Rigidbody>()!.velocity.Y, -20.5f, -19f);
        Assert.Equal(10f, b.transform.position.Y);
    }
}
