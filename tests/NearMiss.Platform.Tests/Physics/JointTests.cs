/*
 * Ties a shell to a car with a ConfigurableJoint and checks that it stays at its anchor, leans
 * about as far as its limit at most, springs back and makes no contact. The scenes are stepped in
 * a headless run, and positions and angles are read from the transforms between steps.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using static NearMiss.Platform.Tests.Physics.PhysicsScene;

namespace NearMiss.Platform.Tests.Physics;

public class JointTests
{
    [Fact]
    public void BodyShell_LeansOnItsJoint_WithinTheLimit_AndSpringsBack()
    {
        using var run = Runner();
        var car = Box("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), 1500f, kinematic: true);
        var shell = new GameObject("shell");
        shell.transform.SetParent(car.transform, false);
        shell.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1f, 4f) }); // overlaps the car box: joined bodies never touch
        // The centre of mass sits 1 m above the anchor, so gravity would tip the shell over if the
        // angular drives did not hold it up.
        var rb = (Rigidbody)shell.AddComponent(new Rigidbody { mass = 100f, centerOfMass = new Vector3(0, 1, 0) });
        shell.AddComponent(new ConfigurableJoint
        {
            connectedBody = car.GetComponent<Rigidbody>(),
            autoConfigureConnectedAnchor = false,
            angularZLimit = new SoftJointLimit(10f),
            angularYZDrive = new JointDrive(20000f, 1500f),
            angularXDrive = new JointDrive(20000f, 1500f),
        });
        var log = shell.AddComponent<ContactLog>();
        run.Seconds(1);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, shell.transform.eulerAngles.Z)) < 1f, "upright under gravity");
        Assert.True(Vector3.Distance(shell.transform.position, new Vector3(0, 1, 0)) < 0.02f, "held at the anchor");
        rb.AddTorque(new Vector3(0, 0, 1500f), ForceMode.Impulse);

        float maxLean = 0f;
        // Sampled after each frame, because the peak would be missed by looking only at the end.
        // DeltaAngle turns an angle such as 350° into -10°, so a lean to either side counts alike.
        // The bound of 13° allows 3° past the 10° limit.
        for (int i = 0; i < 30; i++) { run.Frame(); maxLean = MathF.Max(maxLean, MathF.Abs(Mathf.DeltaAngle(0f, shell.transform.eulerAngles.Z))); }
        Assert.InRange(maxLean, 3f, 13f);
        run.Seconds(2);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, shell.transform.eulerAngles.Z)) < 1f, "springs back");
        Assert.Empty(log.Events);
    }

    [Fact]
    public void MovingEitherBodysCentreOfMass_AfterTheJointIsMade_KeepsTheShellAtItsAnchor()
    {
        using var run = Runner();
        var car = Box("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), 1500f, kinematic: false);
        car.GetComponent<Rigidbody>()!.useGravity = false;
        var shell = new GameObject("shell");
        shell.transform.SetParent(car.transform, false);
        var rb = (Rigidbody)shell.AddComponent(new Rigidbody { mass = 60f });
        shell.AddComponent(new ConfigurableJoint { connectedBody = car.GetComponent<Rigidbody>(), autoConfigureConnectedAnchor = false });
        run.Frame();
        // Moved once the joint has been through a frame. An anchor kept relative to the old centre
        // of mass would now be off by 1.5 m.
        rb.centerOfMass = new Vector3(0, 1.5f, 0);
        car.GetComponent<Rigidbody>()!.centerOfMass = new Vector3(0, -0.4f, 0.2f);
        run.Seconds(1);
        // Compared with the car and not with a fixed point, because both bodies are free to move.
        Assert.True(Vector3.Distance(shell.transform.position, car.transform.position) < 0.02f,
            $"the shell at {shell.transform.position}, the car at {car.transform.position}");
    }
}
