using System.Numerics;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One drivable car's own values: body size and mass, wheel layout, suspension, tyres and the controller values it
/// overrides. Everything not named here keeps the controller's class defaults.
/// </summary>
public sealed class CarTuning
{
    public string name = "Car";

    // body (metres, kilograms)
    public Vector3 bodySize = new(1.8f, 1.0f, 4.3f);
    /// <summary>Height of the body box's bottom above the car's origin.</summary>
    public float bodyBottom = 0.32f;
    public float mass = 1350f;
    public float drag = 0.01f;
    public float angularDrag = 0.5f;
    /// <summary>Centre of mass in the car's frame.</summary>
    public Vector3 com = new(0f, 0.35f, 0.05f);

    // wheels
    public float wheelBase = 2.6f;
    public float track = 1.56f;
    public float wheelRadius = 0.34f;
    /// <summary>Height of the wheel mounts above the car's origin.</summary>
    public float wheelMountHeight = 0.55f;
    public float suspensionDistance = 0.2f;
    public float spring = 45000f;
    public float damper = 4500f;
    public float targetPosition = 0.5f;
    public float forwardStiffness = 1f;
    public float sidewaysStiffness = 1f;
    public float forceAppPointDistance = 0.35f;

    // controller values of this car
    public CarController.WheelType driveType = CarController.WheelType.RWD;
    public float engineTorque = 2000f;
    public float brakeTorque = 5000f;
    public float maxspeed = 220f;
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 10f;
    public float highspeedsteerAngleAtspeed = 80f;
    public float highwaySteeringHelper = 4f;
    public float highwayBrakingHelper = 4f;
    public float steerHelperAngularVelStrength = 0.5f;
    public float tractionHelperStrength = 0.5f;
    public float antiRoll = 5000f;

    public CarTuning Clone() => (CarTuning)MemberwiseClone();
}
