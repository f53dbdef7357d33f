using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Turns a catalogue car's visual model into a drivable car: physics body, body collider, physics wheels above the
/// model's wheels, its lamps lit by <see cref="VehicleLight"/>s, smoking and back-firing exhausts, the camera anchors
/// and the controller.
/// </summary>
public static class CatalogueCarAssembler
{
    /// <summary>The standard car's handling with the catalogue car's own body, speeds and helpers.</summary>
    public static CarTuning TuningOf(PlayerCarEntry entry, string templateName)
    {
        var t = CarTemplates.Standard;
        t.name = templateName;
        t.mass = entry.mass;
        t.maxspeed = entry.maxspeed;
        // each car's own torque: from the run's rolling start, 100 km/h in about 6.4 s for the cheapest car, 5.4 s for the dearest
        t.engineTorque = entry.engineTorque;
        t.brakeTorque = entry.mass * CarTemplates.BrakeTorquePerKilogram;
        t.highwaySteeringHelper = entry.handling;
        t.highwayBrakingHelper = entry.braking;
        t.wheelRadius = entry.shape.wheelRadius;
        t.wheelBase = entry.shape.wheelbase;
        return t;
    }

    public static CarController Build(GameObject root, CarTuning t, CarModel model)
    {
        TuningCarAssembler.Body(root, t);
        var body = TuningCarAssembler.Child(root.transform, "Colliders", Vector3.Zero).gameObject.AddComponent<BoxCollider>();
        body.center = model.bodyCenter;
        body.size = model.bodySize;

        var wheels = TuningCarAssembler.Child(root.transform, "Wheel Colliders", Vector3.Zero);
        var fl = Wheel(wheels, "FrontLeft", model.wheelFL.transform, t, model.wheelRadius);
        var fr = Wheel(wheels, "FrontRight", model.wheelFR.transform, t, model.wheelRadius);
        var rl = Wheel(wheels, "RearLeft", model.wheelRL.transform, t, model.wheelRadius);
        var rr = Wheel(wheels, "RearRight", model.wheelRR.transform, t, model.wheelRadius);

        model.tpsCameraAnchor.AddComponent<TPSCamera>();
        model.hoodCameraAnchor.AddComponent(new HoodCamera { pitch = model.hoodCameraPitch, rearViewPoint = model.rearViewPosition });
        foreach (var lamp in model.lamps) AddLight(lamp, root.transform);
        foreach (var pipe in model.exhausts) AddExhaust(pipe);
        ContactShadow.Add(root.transform, new Vector2(model.bodySize.X, model.bodySize.Z), model.bodyCenter.Z);

        return (CarController)root.AddComponent(TuningCarAssembler.Controller(t, fl, fr, rl, rr,
            model.wheelFL.transform, model.wheelFR.transform, model.wheelRL.transform, model.wheelRR.transform,
            model.COM.transform, model.chassis));
    }

    private static void AddExhaust(GameObject pipe)
    {
        var smoke = Effects.AddExhaustSmoke(pipe);
        var flame = Effects.AddExhaustFlame(pipe);
        pipe.AddComponent(new Exhaust { particle = smoke, flame = flame });
    }

    private static CarWheel Wheel(Transform parent, string name, Transform visual, CarTuning t, float radius)
    {
        var rest = visual.localPosition;
        // mounted so that the wheel hangs where the model draws it with the suspension half way
        var mount = new Vector3(rest.X, rest.Y + t.suspensionDistance * (1f - t.targetPosition), rest.Z);
        return TuningCarAssembler.PhysicsWheel(parent, name, mount, t, radius);
    }

    private static void AddLight(CarLamp lamp, Transform car)
    {
        VehicleLight.LightType kind;
        switch (lamp.kind)
        {
            case LampKind.HeadLight: kind = VehicleLight.LightType.HeadLight; break;
            case LampKind.BrakeLight: kind = VehicleLight.LightType.BrakeLight; break;
            case LampKind.ReverseLight: kind = VehicleLight.LightType.ReverseLight; break;
            case LampKind.Indicator: kind = VehicleLight.LightType.Indicator; break;
            default: return;
        }
        // the lamp object already faces out of the car, so its light needs no turn of its own
        var light = TuningCarAssembler.Lamp(lamp.gameObject.transform, "Light", Vector3.Zero, kind, lamp.glowColor, false);
        lamp.gameObject.AddComponent(new LightEmission
        {
            sharedLight = light,
            lightRenderer = lamp.renderer,
            materialIndex = 0,
            useGlowColor = true,
            glowColor = lamp.glowColor,
        });
        if (kind == VehicleLight.LightType.HeadLight)
        {
            // the pool lies flat on the road under the car's root, whatever the lamp's tilt
            var pool = HeadlightPool.Add(car, car.InverseTransformPoint(lamp.gameObject.transform.position));
            lamp.gameObject.AddComponent(new Run.HeadlightProjector { projector = pool, headlight = light });
        }
    }
}
