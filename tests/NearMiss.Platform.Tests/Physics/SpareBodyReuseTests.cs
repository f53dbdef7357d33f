using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

public class SpareBodyReuseTests
{
    // A destroyed body's Jitter body is parked and handed to the next body made. Made one frame after the frame that
    // destroyed the other (two frames after the call), it used to be put to sleep by the parked body's pending sleep.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void ABodyMadeFramesAfterADestroy_MovesAndCollides(int framesAfter)
    {
        using var run = Runner();
        var target = Box("target", new Vector3(0, 0, 6), new Vector3(2, 1, 4), 1000f);
        var targetBody = target.GetComponent<Rigidbody>()!;
        targetBody.useGravity = false;
        var targetLog = target.AddComponent<ContactLog>();
        var gone = Box("gone", new Vector3(20, 0, 0), Vector3.One, 1f);
        gone.GetComponent<Rigidbody>()!.useGravity = false;
        run.Frames(5);
        GameObject.Destroy(gone);
        run.Frames(1 + framesAfter);

        // the body first, so it takes the parked one (a collider alone would take it for a static group)
        var bullet = new GameObject("bullet");
        var rb = (Rigidbody)bullet.AddComponent(new Rigidbody { mass = 1000f, useGravity = false });
        bullet.AddComponent(new BoxCollider { size = new Vector3(2, 1, 4) });
        rb.velocity = new Vector3(0, 0, 10);
        run.Frames(40);

        Assert.Equal(1, targetLog.Count("enter:bullet"));
        Assert.True(targetBody.velocity.Z > 1f, $"the target was not pushed: {targetBody.velocity}");
    }
}
