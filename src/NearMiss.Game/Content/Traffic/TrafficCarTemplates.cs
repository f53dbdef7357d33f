using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// The traffic of the race scenes: ten vehicle kinds on the traffic models (cars, taxi, van, pickup, bus, lorry), each
/// with its base speed, its own paint and its own engine note. The copies start far behind the road so the pool
/// places them at once.
/// </summary>
public static class TrafficCarTemplates
{
    /// <summary>Where a fresh copy waits before the pool first places it.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, 0f, -1000f);

    /// <summary>One vehicle kind: its look, mass (kg), base speed (m/s) and engine firing note (Hz).</summary>
    private sealed record Kind(string name, CarShape shape, float mass, float baseSpeed, float engineHz);

    private static CarShape Look(int model, Color paint) => TrafficModelLibrary.Vehicles[model].shape with { paint = paint };

    private static readonly Kind[] s_kinds =
    [
        new("SmallCar", Look(0, new(0.88f, 0.74f, 0.2f)), 950f, 17f, 62f),
        new("Hatchback", CarModelLibrary.Cars[6].shape with { name = "Traffic Hatchback", paint = new(0.2f, 0.55f, 0.32f), extras = CarExtra.None, rim = 1 }, 1150f, 18f, 58f),
        new("Sedan", Look(1, new(0.72f, 0.74f, 0.77f)), 1400f, 19f, 52f),
        new("Coupe", CarModelLibrary.Cars[5].shape with { name = "Traffic Coupe", paint = new(0.12f, 0.12f, 0.14f), extras = CarExtra.None, rim = 0 }, 1450f, 21f, 70f),
        new("Taxi", Look(3, new(1f, 0.78f, 0.08f)), 1450f, 19f, 55f),
        new("SUV", Look(2, new(0.16f, 0.2f, 0.34f)), 2000f, 18f, 46f),
        new("Pickup", Look(5, new(0.58f, 0.16f, 0.12f)), 2100f, 17f, 42f),
        new("Van", Look(4, new(0.93f, 0.93f, 0.92f)), 2500f, 16f, 40f),
        new("Bus", Look(6, new(0.12f, 0.48f, 0.78f)), 12000f, 14f, 32f),
        new("Lorry", Look(7, new(0.78f, 0.32f, 0.1f)), 18000f, 13f, 28f),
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
                // every copy of a kind, in every race of the process, shares the first copy's meshes
                var meshes = new MeshReuse();
                list[i] = new TrafficCars { trafficCar = Template.FromRoot(kind.name, go => { using (MeshReuse.Use(meshes)) Build(go, kind); }), frequence = 1 };
            }
            return s_entries = list;
        }
    }

    /// <summary>Number of vehicle kinds (template order).</summary>
    public static int KindCount => s_kinds.Length;

    /// <summary>The look of a kind alone, without its driver and collider (for still pictures).</summary>
    public static CarModel BuildModel(int index, Transform? parent = null, bool litLamps = false) =>
        CarBodyBuilder.Build(s_kinds[((index % s_kinds.Length) + s_kinds.Length) % s_kinds.Length].shape, parent, null, litLamps);

    /// <summary>Base speeds of the kinds in m/s, in template order.</summary>
    public static float BaseSpeed(int index) => s_kinds[index].baseSpeed;

    private static void Build(GameObject root, Kind k)
    {
        root.transform.position = ParkedPosition;
        var body = root.AddComponent<Rigidbody>();
        body.mass = k.mass;

        var model = CarBodyBuilder.Build(k.shape, root.transform, null, false);
        model.root.name = "Visual";
        TrafficVisuals.MergeLamps(model);

        // one box for the whole vehicle, down to just above the road so the player's side rays (at its centre of
        // mass, a few decimetres up) always meet it
        const float boxBottom = 0.1f;
        float top = model.bodyCenter.Y + model.bodySize.Y * 0.5f;
        var colliderObject = new GameObject("Collider");
        colliderObject.transform.SetParent(root.transform, false);
        var box = colliderObject.AddComponent<BoxCollider>();
        box.size = new Vector3(model.bodySize.X, top - boxBottom, model.bodySize.Z);
        box.center = new Vector3(0f, boxBottom + (top - boxBottom) * 0.5f, model.bodyCenter.Z);

        // the controller drives light intensities; each lens glows with its own light
        var head = new Light[2];
        var brake = new Light[2];
        // signal order: front left, rear left, front right, rear right
        var signal = new Light[4];
        for (int s = 0; s < 2; s++)
        {
            head[s] = Lamp(model.headLamps[s]);
            brake[s] = Lamp(model.brakeLamps[s]);
        }
        TrafficFarLook.Add(root, model);
        // one wide pool for both lamps: twenty cars, half the draws
        var front = root.transform.InverseTransformPoint(model.headLamps[0].gameObject.transform.position);
        var pool = HeadlightPool.Add(root.transform, new Vector3(0f, front.Y, front.Z));
        pool.transform.localScale = new Vector3(1.5f, 1f, 1f);
        model.headLamps[0].gameObject.AddComponent(new HeadlightProjector { projector = pool, headlight = head[0] });
        ContactShadow.Add(root.transform, new Vector2(model.bodySize.X, model.bodySize.Z), model.bodyCenter.Z);
        foreach (var l in model.indicatorLamps)
            signal[(l.left ? 0 : 2) + (l.front ? 0 : 1)] = Lamp(l);

        root.AddComponent(new TrafficCar
        {
            bodyCollider = box,
            maximumSpeed = k.baseSpeed,
            wheelModels = [model.wheelFL.transform, model.wheelFR.transform, model.wheelRL.transform, model.wheelRR.transform],
            headLights = head,
            brakeLights = brake,
            signalLights = signal,
            engineSound = TrafficEngineSound.For(k.name, k.engineHz),
        });
    }

    private static Light Lamp(CarLamp lamp)
    {
        var light = lamp.gameObject.AddComponent<Light>();
        light.type = LightType.Point;
        // the lens glows on its own; the light only tints what is next to it, which shows at night, not by day
        light.color = lamp.kind == LampKind.HeadLight ? lamp.glowColor : lamp.glowColor * 0.3f;
        light.range = 4f;
        light.intensity = 0f;
        // lamps sharing a lens share its glow
        if (lamp.renderer.GetComponent<TrafficLampGlow>() is { } shared)
        {
            var also = shared.alsoLamps;
            Array.Resize(ref also, also.Length + 1);
            also[^1] = light;
            shared.alsoLamps = also;
        }
        else lamp.renderer.gameObject.AddComponent(new TrafficLampGlow
        {
            lamp = light,
            lens = lamp.renderer,
            glowColor = lamp.glowColor,
            indicator = lamp.kind == LampKind.Indicator,
            brake = lamp.kind == LampKind.BrakeLight,
        });
        return light;
    }
}
