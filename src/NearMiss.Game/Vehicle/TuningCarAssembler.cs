/*
 * Turns a CarTuning into a complete car hierarchy under one root object. CreateTemplate copies the
 * tuning and hands Build to Template as the fill callback; Build can also be called directly on a
 * root. Build works in the car's own frame, deriving positions from the body size, track and
 * wheelbase, and adds body, wheels, camera anchors and lamps through small helpers that all go
 * through Child. The order matters at the end: the visual builder needs the finished parts, and
 * the controller needs references to the wheels, models, centre-of-mass marker and chassis, so it
 * is attached last.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Builds a drivable car from its tuning: rigid body, body collider, four physics wheels with their
/// <see cref="CarWheel"/>s, visual wheels, centre-of-mass marker, chassis, camera anchors, lamps and the
/// controller. The car's origin sits on the ground plane between its axles, facing +z.
/// </summary>
public static class TuningCarAssembler
{
    /// <summary>
    /// Full-strength lamp colours. Lamp passes HeadColor to the light unchanged and scales the
    /// others to 30%.
    /// </summary>
    private static readonly Color HeadColor = new(1f, 0.97f, 0.85f);
    private static readonly Color BrakeColor = new(1f, 0.05f, 0.02f);
    private static readonly Color ReverseColor = new(0.95f, 0.95f, 1f);
    private static readonly Color IndicatorColor = new(1f, 0.55f, 0.05f);

    /// <summary>A template whose copies are independent cars with the given tuning.</summary>
    /// <param name="finish">Adds what the car needs beyond driving (the run's player handler), after the controller.</param>
    public static Template CreateTemplate(CarTuning tuning, Action<GameObject>? finish = null, Action<GameObject, CarParts>? buildVisual = null)
    {
        // The callback below reads this clone, not the caller's instance, so reassigning a field
        // of the caller's tuning later does not change the car it builds.
        var t = tuning.Clone();
        return Template.FromRoot(t.name, root =>
        {
            // Build must come first: finish may look up the controller, which exists only once
            // Build has returned.
            Build(root, t, buildVisual);
            finish?.Invoke(root);
        });
    }

    /// <summary>Fills <paramref name="root"/> with the car's parts (before any of them wakes up).</summary>
    public static CarController Build(GameObject root, CarTuning t, Action<GameObject, CarParts>? buildVisual = null)
    {
        Body(root, t);
        var com = Child(root.transform, "COM", t.com);
        var chassis = Child(root.transform, "Chassis", Vector3.Zero);
        var colliders = Child(root.transform, "Colliders", Vector3.Zero);
        var body = colliders.gameObject.AddComponent<BoxCollider>();
        body.size = t.bodySize;
        // Half the height is added because a box is placed by its centre while the tuning gives
        // its underside. With bodyBottom 0.3 and height 1.0 the centre is at 0.8 and the box spans
        // 0.3 to 1.3.
        body.center = new Vector3(0f, t.bodyBottom + t.bodySize.Y * 0.5f, 0f);

        var wheelColliders = Child(root.transform, "Wheel Colliders", Vector3.Zero);
        var wheelModels = Child(root.transform, "Wheel Models", Vector3.Zero);
        // Half extents, since the origin is midway between the wheels: a track of 1.6 and a
        // wheelbase of 2.6 put the wheels at x ±0.8 and z ±1.3. Left is negative x, front is
        // positive z.
        float hx = t.track * 0.5f, hz = t.wheelBase * 0.5f;
        var fl = Wheel(wheelColliders, wheelModels, "FrontLeft", new Vector3(-hx, t.wheelMountHeight, hz), t);
        var fr = Wheel(wheelColliders, wheelModels, "FrontRight", new Vector3(hx, t.wheelMountHeight, hz), t);
        var rl = Wheel(wheelColliders, wheelModels, "RearLeft", new Vector3(-hx, t.wheelMountHeight, -hz), t);
        var rr = Wheel(wheelColliders, wheelModels, "RearRight", new Vector3(hx, t.wheelMountHeight, -hz), t);

        // Faces of the body box, used to place cameras and lamps so that they follow the tuned
        // size. back is negative: a body 4.4 long gives front 2.2 and back -2.2, and the chase
        // anchor lands at z -6.7.
        float top = t.bodyBottom + t.bodySize.Y;
        float front = t.bodySize.Z * 0.5f, back = -front, side = t.bodySize.X * 0.5f;
        Child(root.transform, "TPS Camera", new Vector3(0f, top + 1.4f, back - 4.5f)).gameObject.AddComponent<TPSCamera>();
        Child(root.transform, "Hood Camera", new Vector3(0f, top - 0.05f, front * 0.35f)).gameObject
            .AddComponent(new HoodCamera { rearViewPoint = new Vector3(0f, top - 0.2f, back - 0.15f) });

        // Lamps hang under the chassis, not the root. Chassis and Lights both sit at zero, so lamp
        // positions are still car-frame coordinates; moving either would shift every lamp.
        var lights = Child(chassis, "Lights", Vector3.Zero);
        float lampY = t.bodyBottom + t.bodySize.Y * 0.45f;
        Lamp(lights, "HeadLight_L", new Vector3(-side + 0.3f, lampY, front), VehicleLight.LightType.HeadLight, HeadColor, false);
        Lamp(lights, "HeadLight_R", new Vector3(side - 0.3f, lampY, front), VehicleLight.LightType.HeadLight, HeadColor, false);
        // Rear lamps are spaced inwards from the side so they do not overlap: for a body 1.8 wide,
        // indicators sit at x ±0.82, brake lights at ±0.65 and reverse lights at ±0.35.
        Lamp(lights, "BrakeLight_L", new Vector3(-side + 0.25f, lampY + 0.1f, back), VehicleLight.LightType.BrakeLight, BrakeColor, true);
        Lamp(lights, "BrakeLight_R", new Vector3(side - 0.25f, lampY + 0.1f, back), VehicleLight.LightType.BrakeLight, BrakeColor, true);
        Lamp(lights, "ReverseLight_L", new Vector3(-side + 0.55f, lampY, back), VehicleLight.LightType.ReverseLight, ReverseColor, true);
        Lamp(lights, "ReverseLight_R", new Vector3(side - 0.55f, lampY, back), VehicleLight.LightType.ReverseLight, ReverseColor, true);
        Lamp(lights, "Indicator_FL", new Vector3(-side + 0.08f, lampY, front - 0.05f), VehicleLight.LightType.Indicator, IndicatorColor, false);
        Lamp(lights, "Indicator_FR", new Vector3(side - 0.08f, lampY, front - 0.05f), VehicleLight.LightType.Indicator, IndicatorColor, false);
        Lamp(lights, "Indicator_RL", new Vector3(-side + 0.08f, lampY + 0.1f, back + 0.05f), VehicleLight.LightType.Indicator, IndicatorColor, true);
        Lamp(lights, "Indicator_RR", new Vector3(side - 0.08f, lampY + 0.1f, back + 0.05f), VehicleLight.LightType.Indicator, IndicatorColor, true);

        // Without a custom builder the box visual is used. Either one runs before the controller
        // is added, so it cannot find a CarController on the root.
        var parts = new CarParts(chassis, wheelModels, lights, fl.model, fr.model, rl.model, rr.model);
        (buildVisual ?? CarBoxVisual.Build)(root, parts);

        // Wheels and models go in the order front left, front right, rear left, rear right. They
        // share types, so a swapped pair would compile and steer or drive the wrong corner.
        return (CarController)root.AddComponent(Controller(t, fl.wheel, fr.wheel, rl.wheel, rr.wheel,
            fl.model, fr.model, rl.model, rr.model, com, chassis.gameObject));
    }

    /// <summary>The car's rigid body with its mass and drags.</summary>
    public static Rigidbody Body(GameObject root, CarTuning t)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = t.mass;
        rb.drag = t.drag;
        rb.angularDrag = t.angularDrag;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        return rb;
    }

    /// <summary>The controller with the car's own values; everything else keeps the class defaults.</summary>
    public static CarController Controller(CarTuning t, CarWheel fl, CarWheel fr, CarWheel rl, CarWheel rr,
        Transform flModel, Transform frModel, Transform rlModel, Transform rrModel, Transform com, GameObject chassis) => new()
        {
            FrontLeftWheelTransform = flModel,
            FrontRightWheelTransform = frModel,
            RearLeftWheelTransform = rlModel,
            RearRightWheelTransform = rrModel,
            FrontLeftWheelCollider = fl,
            FrontRightWheelCollider = fr,
            RearLeftWheelCollider = rl,
            RearRightWheelCollider = rr,
            COM = com,
            chassis = chassis,
            _wheelTypeChoise = t.driveType,
            engineTorque = t.engineTorque,
            brakeTorque = t.brakeTorque,
            maxspeed = t.maxspeed,
            steerAngle = t.steerAngle,
            highspeedsteerAngle = t.highspeedsteerAngle,
            highspeedsteerAngleAtspeed = t.highspeedsteerAngleAtspeed,
            highwaySteeringHelper = t.highwaySteeringHelper,
            highwayBrakingHelper = t.highwayBrakingHelper,
            steerHelperAngularVelStrength = t.steerHelperAngularVelStrength,
            tractionHelperStrength = t.tractionHelperStrength,
            antiRollFrontHorizontal = t.antiRoll,
            antiRollRearHorizontal = t.antiRoll,
        };

    /// <summary>
    /// The position is set after parenting, so it is read in the parent's frame.
    /// </summary>
    public static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>
    /// Both containers sit at the car's origin, so one mount serves collider and model. The model
    /// hangs below it by suspensionDistance * (1 - targetPosition): with 0.2 and 0.5 that is 0.1,
    /// with 0.2 and 0.3 it is 0.14.
    /// </summary>
    private static (CarWheel wheel, Transform model) Wheel(Transform colliders, Transform models, string name, Vector3 mount, CarTuning t)
    {
        var wheel = PhysicsWheel(colliders, name, mount, t, t.wheelRadius);
        // The visual wheel starts where the wheel rests with the suspension half compressed.
        var model = Child(models, name + "Model", mount - new Vector3(0f, t.suspensionDistance * (1f - t.targetPosition), 0f));
        return (wheel, model);
    }

    /// <summary>A physics wheel with its <see cref="CarWheel"/>, mounted at <paramref name="mount"/> in the car's frame.</summary>
    public static CarWheel PhysicsWheel(Transform parent, string name, Vector3 mount, CarTuning t, float radius)
    {
        var wt = Child(parent, name, mount);
        var wc = wt.gameObject.AddComponent<WheelCollider>();
        wc.radius = radius;
        wc.suspensionDistance = t.suspensionDistance;
        wc.suspensionSpring = new JointSpring(t.spring, t.damper, t.targetPosition);
        wc.forceAppPointDistance = t.forceAppPointDistance;
        // Read, changed and assigned back, so only the stiffness departs from the collider's
        // default friction; the sideways curve is handled alike.
        var ff = wc.forwardFriction;
        ff.stiffness = t.forwardStiffness;
        wc.forwardFriction = ff;
        var sf = wc.sidewaysFriction;
        sf.stiffness = t.sidewaysStiffness;
        wc.sidewaysFriction = sf;
        return wt.gameObject.AddComponent<CarWheel>();
    }

    /// <summary>A lamp's light: a spot for head lights, small point lights elsewhere; rear lamps face backwards.</summary>
    public static Light Lamp(Transform parent, string name, Vector3 pos, VehicleLight.LightType kind, Color color, bool faceBackwards)
    {
        var lt = Child(parent, name, pos);
        // A half turn about the vertical axis points the lamp's +z towards the car's rear without
        // moving it.
        if (faceBackwards) lt.localRotation = Quaternion.AngleAxis(180f, Vector3.UnitY);
        bool head = kind == VehicleLight.LightType.HeadLight;
        var light = lt.gameObject.AddComponent<Light>();
        light.type = head ? LightType.Spot : LightType.Point;
        // a small lamp lights little around it (its lens glows on its own): enough to tint the road at night, not by day
        light.color = head ? color : new Color(color.r * 0.3f, color.g * 0.3f, color.b * 0.3f, color.a);
        light.range = head ? 60f : kind == VehicleLight.LightType.Indicator ? 3f : 4f;
        if (head) light.spotAngle = 70f;
        // Lamps are built dark; nothing in this class raises the intensity.
        light.intensity = 0f;
        lt.gameObject.AddComponent(new VehicleLight { lightType = kind });
        return light;
    }
}
