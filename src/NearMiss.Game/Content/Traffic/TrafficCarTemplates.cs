using System.Numerics;
using NearMiss.Game.Content.Scenes;
using NearMiss.Game.Run;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// The traffic of the race scenes: ten vehicle kinds built from plain boxes (body, cabin, wheels, lamps), each with
/// its base speed and its own engine note. The copies start far behind the road so the pool places them at once.
/// </summary>
public static class TrafficCarTemplates
{
    /// <summary>Where a fresh copy waits before the pool first places it.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, 0f, -1000f);

    /// <summary>One vehicle kind: box sizes in metres (x width, y height, z length), base speed in m/s.</summary>
    private sealed record Kind(string name, Vector3 body, float cabinHeight, float cabinLength, float cabinOffset,
        float wheelRadius, float mass, float baseSpeed, Color paint, float engineHz);

    private static readonly Kind[] s_kinds =
    [
        new("SmallCar", new(1.65f, 0.75f, 3.6f), 0.6f, 1.9f, -0.2f, 0.3f, 950f, 17f, new(0.85f, 0.75f, 0.2f, 1f), 62f),
        new("Hatchback", new(1.75f, 0.8f, 4.0f), 0.6f, 2.1f, -0.35f, 0.32f, 1150f, 18f, new(0.2f, 0.55f, 0.3f, 1f), 58f),
        new("Sedan", new(1.8f, 0.75f, 4.7f), 0.6f, 2.4f, -0.1f, 0.33f, 1400f, 19f, new(0.7f, 0.72f, 0.75f, 1f), 52f),
        new("Coupe", new(1.85f, 0.7f, 4.5f), 0.5f, 2.0f, -0.3f, 0.33f, 1450f, 21f, new(0.1f, 0.1f, 0.12f, 1f), 70f),
        new("Taxi", new(1.8f, 0.78f, 4.7f), 0.62f, 2.4f, -0.1f, 0.33f, 1450f, 19f, new(0.95f, 0.78f, 0.05f, 1f), 55f),
        new("SUV", new(1.95f, 0.95f, 4.8f), 0.75f, 2.9f, -0.3f, 0.38f, 2000f, 18f, new(0.15f, 0.2f, 0.35f, 1f), 46f),
        new("Pickup", new(1.95f, 0.95f, 5.3f), 0.75f, 1.8f, 0.6f, 0.38f, 2100f, 17f, new(0.55f, 0.15f, 0.12f, 1f), 42f),
        new("Van", new(2.0f, 1.3f, 5.2f), 0.9f, 4.0f, -0.4f, 0.36f, 2500f, 16f, new(0.92f, 0.92f, 0.9f, 1f), 40f),
        new("Bus", new(2.55f, 2.6f, 12f), 0f, 0f, 0f, 0.5f, 12000f, 14f, new(0.2f, 0.45f, 0.8f, 1f), 32f),
        new("Lorry", new(2.5f, 3.0f, 14f), 0f, 0f, 0f, 0.52f, 18000f, 13f, new(0.75f, 0.3f, 0.1f, 1f), 28f),
    ];

    private static TrafficCars[]? s_entries;

    /// <summary>The scene's template entries, one per vehicle kind (built once per process).</summary>
    public static TrafficCars[] Entries
    {
        get
        {
            if (s_entries != null) return s_entries;
            var list = new TrafficCars[s_kinds.Length];
            for (int i = 0; i < s_kinds.Length; i++)
            {
                var kind = s_kinds[i];
                list[i] = new TrafficCars { trafficCar = Template.FromRoot(kind.name, go => Build(go, kind)), frequence = 1 };
            }
            return s_entries = list;
        }
    }

    /// <summary>Base speeds of the kinds in m/s, in template order.</summary>
    public static float BaseSpeed(int index) => s_kinds[index].baseSpeed;

    private static readonly Color Glass = new(0.12f, 0.15f, 0.2f, 1f);
    private static readonly Color Tyre = new(0.05f, 0.05f, 0.05f, 1f);
    private static readonly Color HeadColor = new(1f, 0.96f, 0.82f, 1f);
    private static readonly Color TailColor = new(1f, 0.06f, 0.03f, 1f);
    private static readonly Color SignalColor = new(1f, 0.55f, 0.05f, 1f);

    private static void Build(GameObject root, Kind k)
    {
        root.transform.position = ParkedPosition;
        var body = root.AddComponent<Rigidbody>();
        body.mass = k.mass;

        float clearance = k.wheelRadius * 0.8f;
        float halfLength = k.body.Z * 0.5f, halfWidth = k.body.X * 0.5f;
        float totalHeight = clearance + k.body.Y + k.cabinHeight;

        // one box for the whole car, down to just above the road so the player's side rays (at its centre of mass,
        // a few decimetres up) always meet it
        const float boxBottom = 0.1f;
        var colliderObject = new GameObject("Collider");
        colliderObject.transform.SetParent(root.transform, false);
        var box = colliderObject.AddComponent<BoxCollider>();
        box.size = new Vector3(k.body.X, totalHeight - boxBottom, k.body.Z);
        box.center = new Vector3(0f, boxBottom + (totalHeight - boxBottom) * 0.5f, 0f);

        var visual = new GameObject("Visual");
        visual.transform.SetParent(root.transform, false);
        ShellArt.Box(visual.transform, "Body", new Vector3(0f, clearance + k.body.Y * 0.5f, 0f), k.body, k.paint);
        if (k.cabinHeight > 0f)
            ShellArt.Box(visual.transform, "Cabin", new Vector3(0f, clearance + k.body.Y + k.cabinHeight * 0.5f, k.cabinOffset),
                new Vector3(k.body.X * 0.88f, k.cabinHeight, k.cabinLength), Glass);
        else
            ShellArt.Box(visual.transform, "Windscreen", new Vector3(0f, clearance + k.body.Y * 0.72f, halfLength + 0.01f),
                new Vector3(k.body.X * 0.9f, k.body.Y * 0.35f, 0.04f), Glass);
        if (k.name == "Taxi")
            ShellArt.Box(visual.transform, "Sign", new Vector3(0f, totalHeight + 0.1f, k.cabinOffset), new Vector3(0.6f, 0.2f, 0.25f), SignalColor);

        // wheels: a pivot per wheel at the axle, so spinning about local x turns the tyre in place
        float axle = halfLength - MathF.Max(0.8f, k.body.Z * 0.18f);
        var wheels = new List<Transform>(6);
        for (int side = -1; side <= 1; side += 2)
        {
            AddWheel(visual.transform, wheels, new Vector3(side * (halfWidth - 0.15f), k.wheelRadius, axle), k.wheelRadius);
            AddWheel(visual.transform, wheels, new Vector3(side * (halfWidth - 0.15f), k.wheelRadius, -axle), k.wheelRadius);
            if (k.body.Z > 10f)
                AddWheel(visual.transform, wheels, new Vector3(side * (halfWidth - 0.15f), k.wheelRadius, -axle + k.wheelRadius * 2.3f), k.wheelRadius);
        }

        float lampY = clearance + k.body.Y * 0.6f;
        var lights = new GameObject("Lights");
        lights.transform.SetParent(root.transform, false);
        var head = new Light[2];
        var brake = new Light[2];
        var signal = new Light[4];
        for (int s = 0; s < 2; s++)
        {
            float x = (s == 0 ? -1f : 1f) * (halfWidth - 0.3f);
            float xs = (s == 0 ? -1f : 1f) * (halfWidth - 0.08f);
            head[s] = Lamp(lights.transform, s == 0 ? "HeadLight_L" : "HeadLight_R", new Vector3(x, lampY, halfLength), HeadColor, 0.7f);
            brake[s] = Lamp(lights.transform, s == 0 ? "BrakeLight_L" : "BrakeLight_R", new Vector3(x, lampY, -halfLength), TailColor, 0.5f);
            signal[s * 2] = Lamp(lights.transform, s == 0 ? "Signal_FL" : "Signal_FR", new Vector3(xs, lampY, halfLength), SignalColor, 0.25f);
            signal[s * 2 + 1] = Lamp(lights.transform, s == 0 ? "Signal_RL" : "Signal_RR", new Vector3(xs, lampY, -halfLength), SignalColor, 0.25f);
        }

        root.AddComponent(new TX_TrafficCar
        {
            bodyCollider = box,
            maximumSpeed = k.baseSpeed,
            wheelModels = wheels.ToArray(),
            headLights = head,
            brakeLights = brake,
            signalLights = signal,
            engineSound = TrafficEngineSound.For(k.name, k.engineHz),
        });
    }

    private static void AddWheel(Transform parent, List<Transform> wheels, Vector3 at, float radius)
    {
        var pivot = new GameObject("Wheel");
        pivot.transform.SetParent(parent, false);
        pivot.transform.localPosition = at;
        ShellArt.Box(pivot.transform, "Tyre", Vector3.Zero, new Vector3(0.28f, radius * 2f, radius * 2f), Tyre);
        // a hub mark so the spin can be seen
        ShellArt.Box(pivot.transform, "Hub", new Vector3(0f, radius * 0.5f, 0f), new Vector3(0.3f, radius * 0.5f, radius * 0.3f), new Color(0.6f, 0.6f, 0.62f, 1f));
        wheels.Add(pivot.transform);
    }

    private static Light Lamp(Transform parent, string name, Vector3 at, Color color, float width)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.range = 4f;
        light.intensity = 0f;
        go.AddComponent(new TrafficLampGlow { lamp = light, size = new Vector3(width, 0.16f, 0.06f) });
        return light;
    }
}
