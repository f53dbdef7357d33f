/*
 * Builds ready-made scenes for the physics tests and records what the engine reports back. A test
 * asks for a runner first, because that call resets static layer names and physics settings, and
 * then adds ground, boxes or a four-wheeled car for the runner to step. The car comes back as a
 * record whose helpers write torque, brake and steering to the wheel colliders. A log component
 * added to an object turns its contact and trigger callbacks into strings that a test can count.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Physics;

namespace NearMiss.Platform.Tests.Physics;

// this folder's namespace would hide the static class
using Physics = NearMiss.Platform.Physics.Physics;

/// <summary>Builders for small physics scenes on the headless host.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// The resets run before the runner exists, so a setting such as gravity changed by an earlier
    /// test does not reach this one. Frames last 0.02 s, the fixed step the tests reckon with, so
    /// one frame is one physics step. The caller disposes the runner.
    /// </summary>
    public static HeadlessRunner Runner()
    {
        LayerMask.ResetNames();
        Physics.ResetSettings();
        return new HeadlessRunner(frameTime: 0.02f);
    }

    public static GameObject Ground(float size = 400f, string material = "")
    {
        var g = new GameObject("Ground");
        // The box is 1 m thick and centred at -0.5, so its top face lies at y = 0 and a height in
        // a test is a height above the ground.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { size = new Vector3(size, 1f, size), materialName = material });
        return g;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent(new BoxCollider { size = size });
        go.AddComponent(new Rigidbody { mass = mass, isKinematic = kinematic });
        return go;
    }

    /// <summary>A 1500 kg car, 4.2 × 1.2 × 1.8 m body box, four 0.35 m wheels, rear-wheel drive.</summary>
    public static TestCar Car(Vector3 position, float forwardStiffness = 1f)
    {
        var root = new GameObject("Car");
        root.transform.position = position;
        // The hierarchy is put together inside this scope so that no component wakes before the
        // body, box and wheels are all in place. The return sits inside it too, so the scope has
        // closed by the time the caller holds the car.
        using (Engine.Require.DeferAwake())
        {
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            // With a height of 0.8 and this offset the box spans y from -0.1 to 0.7 around the
            // root.
            body.transform.localPosition = new Vector3(0, 0.3f, 0);
            body.AddComponent(new BoxCollider { size = new Vector3(1.8f, 0.8f, 4.2f) });
            var rb = (Rigidbody)root.AddComponent(new Rigidbody { mass = 1500f, drag = 0.02f, angularDrag = 0.05f, maxAngularVelocity = 6f });
            rb.centerOfMass = new Vector3(0, 0f, 0);
            var wheels = new WheelCollider[4];
            string[] names = { "FL", "FR", "RL", "RR" };
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject(names[i]);
                w.transform.SetParent(root.transform, false);
                // Even indices go left and the first two go to the front: i = 2 gives (-0.8, -0.1,
                // -1.35), the rear left wheel. TestCar reads the array in this same order.
                w.transform.localPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.35f : -1.35f);
                // Only the forward curve takes the caller's stiffness, so a low-grip car loses
                // traction along its length while its sideways curve stays the same.
                wheels[i] = (WheelCollider)w.AddComponent(new WheelCollider
                {
                    radius = 0.35f,
                    suspensionDistance = 0.2f,
                    suspensionSpring = new JointSpring(35000f, 3500f, 0.5f),
                    mass = 100f,
                    wheelDampingRate = 1f,
                    forceAppPointDistance = 0.35f,
                    forwardFriction = new WheelFrictionCurve(0.2f, 2f, 2f, 2f, forwardStiffness),
                    sidewaysFriction = new WheelFrictionCurve(0.25f, 2f, 2f, 2f, 1f),
                });
            }
            wheels[0].ConfigureVehicleSubsteps(10f, 5, 5);
            return new TestCar(root, rb, wheels);
        }
    }

    internal sealed record TestCar(GameObject Root, Rigidbody Body, WheelCollider[] Wheels)
    {
        public WheelCollider FL => Wheels[0];
        public WheelCollider FR => Wheels[1];
        public WheelCollider RL => Wheels[2];
        public WheelCollider RR => Wheels[3];
        public void Drive(float torque) { RL.motorTorque = torque; RR.motorTorque = torque; }
        public void Brake(float torque) { foreach (var w in Wheels) w.brakeTorque = torque; }
        public void Steer(float deg) { FL.steerAngle = deg; FR.steerAngle = deg; }
        public float Speed => Body.velocity.Length();
    }
}

/// <summary>Records the contact and trigger notices its object receives.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Entries read "kind:name", with a leading t for triggers. EnterSpeeds and EnterRoots grow
    /// together, one item per enter, so they share an index with each other but not with this list,
    /// which also holds stays and exits.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<float> EnterSpeeds = new();
    public readonly List<GameObject?> EnterRoots = new();
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("enter:" + c.gameObject?.name); EnterSpeeds.Add(c.relativeVelocity.Length()); EnterRoots.Add(c.root); }
    protected internal override void OnCollisionStay(Collision c) => Events.Add("stay:" + c.gameObject?.name);
    protected internal override void OnCollisionExit(Collision c) => Events.Add("exit:" + c.gameObject?.name);
    protected internal override void OnTriggerEnter(Collider o) => Events.Add("tenter:" + o.gameObject.name);
    protected internal override void OnTriggerStay(Collider o) => Events.Add("tstay:" + o.gameObject.name);
    protected internal override void OnTriggerExit(Collider o) => Events.Add("texit:" + o.gameObject.name);
    /// <summary>
    /// Compares whole strings, so "enter:box" counts neither "tenter:box" nor "enter:box2".
    /// </summary>
    public int Count(string e) { int n = 0; foreach (var s in Events) if (s == e) n++; return n; }
}
