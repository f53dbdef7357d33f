using System.Numerics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBox_ComesToRestOnGround_AndStays()
    {
        using var run = Runner();
        Ground();
        var box = Box("box", new Vector3(0, 3, 0), Vector3.One, 10f);
        var rb = box.GetComponent<Rigidbody>()!;
        run.Frames(30);
        Assert.True(rb.velocity.Length() > 1f, "falls");
        run.WaitUntil(() => rb.velocity.Length() < 0.01f, 100, "box settles within 2 s");
        run.Seconds(2);
        Assert.True(rb.velocity.Length() < 0.01f);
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
        Box("faller", new Vector3(0, 2, 0), Vector3.One, 1f);
        run.Seconds(1.5);
        Assert.Equal(Vector3.Zero, k.transform.position);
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
            rb.AddForceAtPosition(new Vector3(3000, 3000, 8000), go.transform.position + new Vector3(0.5f, 0.8f, 2f));
            run.Frame();
        }
        var e = go.transform.eulerAngles;
        Assert.Equal(5f, go.transform.position.Y, 3);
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
        go.transform.position = new Vector3(20, 3, 7);
        run.Frames(20);
        Assert.Equal(new Vector3(20, 3, 7), go.transform.position);
        Assert.False(NearMiss.Platform.Physics.Raycast(new Vector3(20, 10, 7), Vector3.down, 8f));
        go.SetActive(true);
        Assert.True(NearMiss.Platform.Physics.Raycast(new Vector3(20, 10, 7), Vector3.down, 8f));
        run.Frames(3);
        Assert.True(go.transform.position.Y < 3f && go.transform.position.X == 20f);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void Interpolation_DrawsSmoothMotionBetweenFixedSteps(RigidbodyInterpolation mode)
    {
        LayerMask.ResetNames();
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
            Assert.InRange(z - last, 0.1f - 0.002f, 0.1f + 0.002f); // 6 m/s at 60 frames per second
            last = z;
        }
        // the simulation itself is untouched: fixed code sees whole-step poses
        float steps = rb.position.Z / 0.12f;
        Assert.Equal(MathF.Round(steps), steps, 2);
    }
}
