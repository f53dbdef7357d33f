using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>
/// A ray-cast wheel with suspension and slip-based tyre friction, driving the rigid body above it. The object's position
/// (plus <see cref="center"/>) is the suspension mount; the wheel hangs down the body's up axis. Units: m, kg, N, N·m,
/// degrees for <see cref="steerAngle"/>, revolutions per minute for <see cref="rpm"/>. Simulated several times per
/// physics step (<see cref="ConfigureVehicleSubsteps"/>). Main loop only.
/// </summary>
public sealed partial class WheelCollider : Component
{
    // bad values (NaN, infinity) from game code are ignored or read as 0, so one wheel cannot poison the world
    private float _radius = 0.5f, _suspensionDistance = 0.3f, _mass = 20f, _fapd, _damping = 0.25f, _motor, _brake, _steer;
    internal bool _registered;

    /// <summary>Mount offset in the wheel object's local frame (m).</summary>
    public Vector3 center { get; set; }
    /// <summary>Wheel radius (m).</summary>
    public float radius { get => _radius; set { if (float.IsFinite(value)) _radius = MathF.Max(0.01f, value); } }
    /// <summary>Suspension travel from full compression to full extension (m).</summary>
    public float suspensionDistance { get => _suspensionDistance; set { if (float.IsFinite(value)) _suspensionDistance = MathF.Max(0f, value); } }
    /// <summary>Spring (N/m), damper (N·s/m) and rest point (0 = fully extended … 1 = fully compressed).</summary>
    public JointSpring suspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Height above the base of the resting wheel, along the suspension, where the wheel's forces act (m).</summary>
    public float forceAppPointDistance { get => _fapd; set { if (float.IsFinite(value)) _fapd = value; } }
    /// <summary>Mass of the wheel (kg); sets its spin inertia.</summary>
    public float mass { get => _mass; set { if (float.IsFinite(value)) _mass = MathF.Max(0.01f, value); } }
    /// <summary>Spin damping (N·m per rad/s).</summary>
    public float wheelDampingRate { get => _damping; set { if (float.IsFinite(value)) _damping = MathF.Max(0f, value); } }
    /// <summary>Drive torque on the axle (N·m); positive drives forward.</summary>
    public float motorTorque { get => _motor; set => _motor = float.IsFinite(value) ? value : 0f; }
    /// <summary>Brake torque (N·m, not negative).</summary>
    public float brakeTorque { get => _brake; set => _brake = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Steer angle about the body's up axis (degrees; positive turns right).</summary>
    public float steerAngle { get => _steer; set => _steer = float.IsFinite(value) ? value : 0f; }
    /// <summary>Tyre grip in the rolling direction.</summary>
    public WheelFrictionCurve forwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    /// <summary>Tyre grip across the rolling direction.</summary>
    public WheelFrictionCurve sidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Spin speed (revolutions per minute); positive rolling forward.</summary>
    public float rpm => _omega * (60f / (2f * MathF.PI));
    /// <summary>True when the wheel touched ground in the last physics step.</summary>
    public bool isGrounded => _grounded;
    /// <summary>Load the suspension carried at rest, as last measured (kg).</summary>
    public float sprungMass => _hit.force / 9.81f;
    /// <summary>The body this wheel drives.</summary>
    public Rigidbody? attachedRigidbody => _body ?? GetComponentInParent<Rigidbody>();

    /// <summary>The ground contact of the last physics step; false (and a default hit) when airborne.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>
    /// Wheel sub-steps per physics step: <paramref name="stepsBelowThreshold"/> while the body is slower than
    /// <paramref name="speedThreshold"/> (m/s), else <paramref name="stepsAboveThreshold"/>. Applies to every wheel of the body.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _substepThreshold = MathF.Max(0f, speedThreshold);
        _stepsBelow = Math.Clamp(stepsBelowThreshold, 1, 64);
        _stepsAbove = Math.Clamp(stepsAboveThreshold, 1, 64);
        var rb = attachedRigidbody;
        if (rb == null) return;
        var wheels = rb.GetComponentsInChildren<WheelCollider>(true);
        foreach (var w in wheels)
        {
            if (w == this || w.attachedRigidbody != rb) continue;
            w._substepThreshold = _substepThreshold; w._stepsBelow = _stepsBelow; w._stepsAbove = _stepsAbove;
        }
    }

    /// <summary>World pose of the wheel for drawing: centre at the current suspension travel, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        pos = t.TransformPoint(center) - up * _travelFromMount;
        quat = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad)
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    protected internal override void Awake() => PhysicsWorld.Ensure();
}
