using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Tests.Vehicle;

/// <summary>A headless world with a long flat asphalt road along +z and one car on it.</summary>
internal sealed class CarTestBed : IDisposable
{
    public const float Step = 0.02f;

    public HeadlessRunner Run { get; }
    public CarController Car { get; private set; } = null!;
    public Rigidbody Body => Car.rigid!;
    public RoadPooling? Road { get; private set; }

    public CarTestBed(bool highway = true, float frameTime = Step)
    {
        Run = new HeadlessRunner(frameTime: frameTime);
        VehicleSettings.ClearCache();
        GroundMaterials.ClearCache();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 3900f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(80f, 1f, 8000f);
        box.materialName = "Asphalt";
        if (highway) Road = new GameObject("Road").AddComponent<RoadPooling>();
    }

    /// <summary>Spawns the car at the origin of the road facing +z, optionally adjusting its template first.</summary>
    public CarController Spawn(CarTuning? tuning = null, Action<CarController>? adjust = null, Vector3? at = null)
    {
        var t = tuning ?? CarTemplates.Standard;
        var template = Template.FromRoot(t.name, root =>
        {
            var c = TuningCarAssembler.Build(root, t);
            adjust?.Invoke(c);
        });
        var go = GameObject.Instantiate(template, at ?? new Vector3(3.5f, 0.05f, 0f), Quaternion.Identity);
        Car = go.GetComponent<CarController>()!;
        return Car;
    }

    /// <summary>Spawns a copy of <paramref name="template"/> on the road facing +z.</summary>
    public CarController SpawnTemplate(Template template, Vector3? at = null)
    {
        var go = GameObject.Instantiate(template, at ?? new Vector3(3.5f, 0.05f, 0f), Quaternion.Identity);
        Car = go.GetComponent<CarController>()!;
        return Car;
    }

    /// <summary>Holds the throttle (+1) or brake (−1) axis and the steering axis.</summary>
    public void Drive(float vertical, float horizontal = 0f)
    {
        Run.Engine.Input.SetVirtualAxis("Vertical", vertical);
        Run.Engine.Input.SetVirtualAxis("Horizontal", horizontal);
    }

    /// <summary>Runs until the condition holds; returns the simulated seconds it took, or −1 after <paramref name="maxSeconds"/>.</summary>
    public float SecondsUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return i * Step;
            Run.Frame();
        }
        return condition() ? frames * Step : -1f;
    }

    public void Seconds(float s) => Run.Seconds(s);

    /// <summary>What a full-lock lane change did: metres moved right, peak yaw (°), peak yaw rate (rad/s), slowest speed.</summary>
    public readonly record struct LaneChange(float moved, float movedWhileSteering, float peakYaw, float peakYawRate, float minSpeed, float finalYaw);

    public static float Yaw(CarController c) => Mathf.DeltaAngle(0f, c.transform.eulerAngles.Y);

    /// <summary>Full throttle with full right lock for <paramref name="steerFrames"/>, then straight for <paramref name="settleFrames"/>.</summary>
    public LaneChange FullLockLaneChange(int steerFrames = 60, int settleFrames = 150)
    {
        var c = Car;
        float x0 = c.transform.position.X, peakYaw = 0f, peakRate = 0f, minSpeed = c.speed;
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Run.Frame();
                peakYaw = MathF.Max(peakYaw, MathF.Abs(Yaw(c)));
                peakRate = MathF.Max(peakRate, MathF.Abs(Body.angularVelocity.Y));
                minSpeed = MathF.Min(minSpeed, c.speed);
            }
        }
        Drive(1f, 1f);
        Watch(steerFrames);
        float whileSteering = c.transform.position.X - x0;
        Drive(1f, 0f);
        Watch(settleFrames);
        return new LaneChange(c.transform.position.X - x0, whileSteering, peakYaw, peakRate, minSpeed, Yaw(c));
    }

    /// <summary>The run's start: spawned without control, engine cranking, released after the 4 s countdown.</summary>
    public void Countdown()
    {
        Car.canControl = false;
        Run.Seconds(4f);
        Car.canControl = true;
    }

    public void Dispose()
    {
        Run.Dispose();
        VehicleSettings.ClearCache();
        GroundMaterials.ClearCache();
    }
}
