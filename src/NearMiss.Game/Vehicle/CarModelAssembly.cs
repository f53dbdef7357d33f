using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Platform;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Turns a catalogue car's visual model into a drivable car: physics body, body collider, physics wheels above the
/// model's wheels, its lamps lit by <see cref="VPX_Light"/>s, the camera anchors and the controller.
/// </summary>
public static class CarModelAssembly
{
    /// <summary>The standard car's handling with the catalogue car's own body, speeds and helpers.</summary>
    public static CarTuning TuningOf(PlayerCarEntry entry, string templateName)
    {
        var t = VPX_CarTemplates.Standard;
        t.name = templateName;
        t.mass = entry.mass;
        t.maxspeed = entry.maxspeed;
        // each car's own torque: from the run's rolling start, 100 km/h in about 6.4 s for the cheapest car, 5.4 s for the dearest
        t.engineTorque = entry.engineTorque;
        t.brakeTorque = entry.mass * VPX_CarTemplates.BrakeTorquePerKilogram;
        t.highwaySteeringHelper = entry.handling;
        t.highwayBrakingHelper = entry.braking;
        t.wheelRadius = entry.shape.wheelRadius;
        t.wheelBase = entry.shape.wheelbase;
        return t;
    }

    public static VPX_CarControllerV3 Build(GameObject root, CarTuning t, CarModel model)
    {
        CarAssembler.Body(root, t);
        var body = CarAssembler.Child(root.transform, "Colliders", Vector3.Zero).gameObject.AddComponent<BoxCollider>();
        body.center = model.bodyCenter;
        body.size = model.bodySize;

        var wheels = CarAssembler.Child(root.transform, "Wheel Colliders", Vector3.Zero);
        var fl = Wheel(wheels, "FrontLeft", model.wheelFL.transform, t, model.wheelRadius);
        var fr = Wheel(wheels, "FrontRight", model.wheelFR.transform, t, model.wheelRadius);
        var rl = Wheel(wheels, "RearLeft", model.wheelRL.transform, t, model.wheelRadius);
        var rr = Wheel(wheels, "RearRight", model.wheelRR.transform, t, model.wheelRadius);

        model.tpsCameraAnchor.AddComponent<VPX_TPSCamera>();
        model.hoodCameraAnchor.AddComponent<VPX_HoodCamera>();
        foreach (var lamp in model.lamps) AddLight(lamp, root.transform);
        ContactShadow.Add(root.transform, new Vector2(model.bodySize.X, model.bodySize.Z), model.bodyCenter.Z);

        return (VPX_CarControllerV3)root.AddComponent(CarAssembler.Controller(t, fl, fr, rl, rr,
            model.wheelFL.transform, model.wheelFR.transform, model.wheelRL.transform, model.wheelRR.transform,
            model.COM.transform, model.chassis));
    }

    private static VPX_WheelCollider Wheel(Transform parent, string name, Transform visual, CarTuning t, float radius)
    {
        var rest = visual.localPosition;
        // mounted so that the wheel hangs where the model draws it with the suspension half way
        var mount = new Vector3(rest.X, rest.Y + t.suspensionDistance * (1f - t.targetPosition), rest.Z);
        return CarAssembler.PhysicsWheel(parent, name, mount, t, radius);
    }

    private static void AddLight(CarLamp lamp, Transform car)
    {
        VPX_Light.LightType kind;
        switch (lamp.kind)
        {
            case LampKind.HeadLight: kind = VPX_Light.LightType.HeadLight; break;
            case LampKind.BrakeLight: kind = VPX_Light.LightType.BrakeLight; break;
            case LampKind.ReverseLight: kind = VPX_Light.LightType.ReverseLight; break;
            case LampKind.Indicator: kind = VPX_Light.LightType.Indicator; break;
            default: return;
        }
        // the lamp object already faces out of the car, so its light needs no turn of its own
        var light = CarAssembler.Lamp(lamp.gameObject.transform, "Light", Vector3.Zero, kind, lamp.glowColor, false);
        lamp.gameObject.AddComponent(new VPX_LightEmission
        {
            sharedLight = light,
            lightRenderer = lamp.renderer,
            materialIndex = 0,
            useGlowColor = true,
            glowColor = lamp.glowColor,
        });
        if (kind == VPX_Light.LightType.HeadLight)
        {
            // the pool lies flat on the road under the car's root, whatever the lamp's tilt
            var pool = HeadlightPool.Add(car, car.InverseTransformPoint(lamp.gameObject.transform.position));
            lamp.gameObject.AddComponent(new Run.TX_HeadlightProjector { projector = pool, headlight = light });
        }
    }
}
