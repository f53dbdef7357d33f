/*
 * Builds a highway scene in a headless runner and reports step time and allocation, once with
 * dynamic and once with kinematic traffic. Run parses the options into static fields, and Measure
 * reads them on both passes, so a setting holds for both. Measure lays out road, car and traffic,
 * adds a Driver whose FixedUpdate keeps them moving, runs warm-up frames and then samples. Step
 * times are the physics world's own figures, while the allocation count covers the whole frame on
 * the calling thread. The exit code depends on allocation, not on speed.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Physics;

namespace NearMiss.Bench;

/// <summary>
/// One physics step of a highway scene: a static road, one 1500 kg car on four wheels at 5 sub-steps driving at
/// ~100 km/h, 40 traffic boxes of 1200 kg (half with velocity set every step, half pushed by a force; vertical
/// position and roll/pitch frozen as traffic is), 3 filtered rays per step. Reports µs per step (median, p99) and
/// bytes allocated per frame in steady state, for dynamic and for kinematic traffic.
/// </summary>
public static class PhysicsStepBenchmark
{
    public static int Run(string[] args)
    {
        int steps = 3000;
        // Stops one short of the end so args[i + 1] exists, which means a flag given last, without
        // its value, is ignored. When a flag is repeated the later one wins.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--steps") steps = IntArg(args[i + 1], steps);
            if (args[i] == "--ccd") s_ccd = args[i + 1] != "off";
            if (args[i] == "--segments") s_segments = IntArg(args[i + 1], s_segments);
            if (args[i] == "--aux") s_aux = args[i + 1] != "off";
            if (args[i] == "--verbose") s_verbose = args[i + 1] != "off";
            if (args[i] == "--volumes") s_volumes = args[i + 1] != "off";
            if (args[i] == "--substeps") s_substeps = IntArg(args[i + 1], s_substeps);
            // Takes two integers joined by a comma, such as "8,4". Unlike the values read through
            // IntArg, text that does not parse throws here.
            if (args[i] == "--iterations") { var p = args[i + 1].Split(','); s_iterations = (int.Parse(p[0]), int.Parse(p[1])); }
        }
        bool ok = true;
        foreach (bool kinematic in new[] { false, true })
        {
            var (median, p99, bytes) = Measure(kinematic, steps);
            Console.WriteLine($"physics step, traffic {(kinematic ? "kinematic" : "dynamic  ")}: median {median,6:F1} µs  p99 {p99,6:F1} µs  alloc {bytes:F1} B/frame  ({steps} steps)");
            // The average is compared unrounded: a single 24-byte allocation in 3000 frames is
            // 0.008 B/frame, which prints as 0.0 and still makes the exit code 1.
            if (bytes > 0) ok = false;
        }
        return ok ? 0 : 1;
    }

    private sealed class Driver : Component
    {
        public Rigidbody[] Traffic = Array.Empty<Rigidbody>();
        public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
        public Rigidbody Car = null!;
        public int TrafficMask;
        public int Hits;

        protected override void FixedUpdate()
        {
            for (int i = 0; i < Traffic.Length; i++)
            {
                var rb = Traffic[i];
                // The index picks the speed, 22 to 25 m/s, just as it picks the lane in Measure,
                // so cars sharing a lane share a target and keep their distance.
                float target = 22f + (i % 4);
                // Kinematic bodies take the velocity path whatever their index. Dynamic ones with
                // an odd index get a force of mass × speed error × 2: a car 1 m/s too slow is
                // pushed with 2400 N, an acceleration of 2 m/s² before drag.
                if (i % 2 == 0 || rb.isKinematic) rb.velocity = new Vector3(0, 0, target);
                else rb.AddForce(new Vector3(0, 0, (target - rb.velocity.Z) * 1200f * 2f));
            }
            float speed = Car.velocity.Length();
            // Full torque below 28 m/s (about 101 km/h) and none from there on, applied to wheels
            // 2 and 3, the rear pair as Measure places them.
            float torque = speed < 28f ? 700f : 0f;
            Wheels[2].motorTorque = torque; Wheels[3].motorTorque = torque;
            var t = Car.transform;
            var o = Car.worldCenterOfMass;
            // The mask lets through layer 8 alone, so the road, the car's own box and the sensing
            // volumes on layer 9 cannot be hit.
            if (Physics.Raycast(o, -t.right, out _, 2f, TrafficMask)) Hits++;
            if (Physics.Raycast(o, t.right, out _, 2f, TrafficMask)) Hits++;
            if (Physics.Raycast(o, t.forward, out _, 40f, TrafficMask)) Hits++;
        }
    }

    /// <summary>
    /// Zero or less leaves the world's own sub-step count in place; s_iterations works the same way
    /// through its first item.
    /// </summary>
    private static int s_substeps = -1;
    private static bool s_ccd = true;
    private static int s_segments = 1;
    /// <summary>
    /// Null means the option was not given and the world keeps its setting, whereas s_ccd is
    /// written to the world on each pass.
    /// </summary>
    private static bool? s_aux;
    private static bool s_verbose;
    private static bool s_volumes;

    private sealed class Sensor : Component
    {
        public float Distance;
        protected override void OnTriggerStay(Collider other)
        {
            // Accepts the solid boxes of traffic cars and skips triggers, so sensing volumes do
            // not register one another. The distance runs between the two transforms, not between
            // surfaces.
            if (other.gameObject.layer == 8 && !other.isTrigger) Distance = Vector3.Distance(transform.position, other.transform.position);
        }
    }
    private static (int, int) s_iterations = (-1, -1);
    private static readonly float[] s_lanes = { -8.75f, -5.25f, 5.25f, 8.75f };

    private static (double median, double p99, double bytesPerFrame) Measure(bool kinematic, int steps)
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        LayerMask.SetLayerName(8, "Traffic");
        var world = Physics.EnsureWorld();
        if (s_substeps > 0) world.SubstepCount = s_substeps;
        world.SpeculativeContacts = s_ccd;
        if (s_aux.HasValue) world.AuxiliaryContactPoints = s_aux.Value;
        if (s_iterations.Item1 > 0) world.SolverIterations = s_iterations;
        for (int r = 0; r < s_segments; r++)
        {
            // The road covers z from -200 to 4200 however many segments it is cut into: with 4,
            // each is 1100 long and the first is centred at 350. At 28 m/s the car reaches the end
            // after roughly 150 s, or 7500 frames including warm-up, so a much larger --steps
            // needs a longer road.
            float len = 4400f / s_segments;
            var road = new GameObject("Road");
            road.transform.position = new Vector3(0, -0.5f, -200f + len * (r + 0.5f));
            road.AddComponent(new BoxCollider { size = new Vector3(20f, 1f, len) });
        }

        var car = new GameObject("Car");
        car.transform.position = new Vector3(1.75f, 0.75f, 0f);
        WheelCollider[] wheels = new WheelCollider[4];
        Rigidbody carBody;
        // Body, rigidbody and wheels are put together inside this scope; the sub-steps and
        // starting speed are set after it closes.
        using (run.Engine.DeferAwake())
        {
            var body = new GameObject("Body");
            body.transform.SetParent(car.transform, false);
            body.transform.localPosition = new Vector3(0, 0.3f, 0);
            body.AddComponent(new BoxCollider { size = new Vector3(1.8f, 0.8f, 4.2f) });
            carBody = (Rigidbody)car.AddComponent(new Rigidbody { mass = 1500f, drag = 0.02f, maxAngularVelocity = 6f });
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject("W" + i);
                w.transform.SetParent(car.transform, false);
                // Even indices go left and odd ones right; 0 and 1 are in front, 2 and 3 behind.
                // Driver relies on this order to choose the driven wheels.
                w.transform.localPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.35f : -1.35f);
                wheels[i] = (WheelCollider)w.AddComponent(new WheelCollider
                {
                    radius = 0.35f,
                    suspensionDistance = 0.2f,
                    mass = 100f,
                    forceAppPointDistance = 0.35f,
                    suspensionSpring = new JointSpring(35000f, 3500f, 0.5f),
                    forwardFriction = new WheelFrictionCurve(0.2f, 2f, 2f, 2f, 1f),
                    sidewaysFriction = new WheelFrictionCurve(0.25f, 2f, 2f, 2f, 1f),
                });
            }
        }
        wheels[0].ConfigureVehicleSubsteps(10f, 5, 5);
        carBody.velocity = new Vector3(0, 0, 27f);

        var traffic = new Rigidbody[40];
        for (int i = 0; i < traffic.Length; i++)
        {
            var go = new GameObject("Traffic" + i) { layer = 8 };
            // four traffic lanes beside the player's lane, one speed per lane so nobody rear-ends
            float lane = s_lanes[i % 4];
            // Neighbouring indices are 12 m apart but in different lanes, so cars in one lane
            // start 48 m apart. At height 0.75 the 1.5 m tall box just touches the road's surface
            // at y = 0.
            go.transform.position = new Vector3(lane, 0.75f, 30f + i * 12f);
            go.AddComponent(new BoxCollider { size = new Vector3(2f, 1.5f, 4.5f) });
            if (s_volumes)
            {
                // the sensing volume of a traffic car: a child trigger reaching three car lengths ahead
                var vol = new GameObject("TriggerVolume") { layer = 9 };
                vol.transform.SetParent(go.transform, false);
                // Along z the volume runs from -2.25, the car's rear end, to 15.75, which is 13.5
                // m or three 4.5 m car lengths beyond its front.
                vol.AddComponent(new BoxCollider { size = new Vector3(3f, 1.5f, 18f), center = new Vector3(0, 0, 6.75f), isTrigger = true });
                go.AddComponent<Sensor>();
            }
            traffic[i] = (Rigidbody)go.AddComponent(new Rigidbody
            {
                mass = 1200f,
                drag = 1f,
                angularDrag = 4f,
                maxAngularVelocity = 2.5f,
                isKinematic = kinematic,
                constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ,
            });
        }
        var driver = new GameObject("Driver");
        driver.AddComponent(new Driver { Traffic = traffic, Wheels = wheels, Car = carBody, TrafficMask = 1 << 8 });

        run.Frames(300); // settle, grow internal arrays, let contact pairs appear
        // The sample arrays are created before the first allocation reading, so they do not count
        // towards the bytes per frame.
        var times = new double[steps];
        var stages = new double[16];
        double solver = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            run.Frame();
            times[i] = world.LastStepMicroseconds;
            solver += world.LastSolverMicroseconds;
            var st = world.SolverStageTimings;
            for (int k = 0; k < st.Length && k < stages.Length; k++) stages[k] += st[k];
        }
        // Read before the printing and sorting below, whose allocations would otherwise be charged
        // to the frames.
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        if (s_verbose)
        {
            Console.Write($"  inside Jitter2 {solver / steps:F1} µs; stages (µs):");
            // The sums are multiplied by 1000 to print µs, and stages that stayed at zero are left
            // out.
            for (int k = 0; k < stages.Length; k++) if (stages[k] > 0) Console.Write($" {k}:{stages[k] * 1000 / steps:F1}");
            Console.WriteLine();
        }
        // Sorting makes the percentiles plain index look-ups: for 3000 steps the median is element
        // 1500 and p99 is element 2970. At least one step is required, as an empty array has no
        // element to read.
        Array.Sort(times);
        return (times[steps / 2], times[(int)(steps * 0.99)], (a1 - a0) / (double)steps);
    }

    // a value that does not parse keeps the default instead of becoming 0
    private static int IntArg(string text, int fallback) => int.TryParse(text, out int v) ? v : fallback;
}
