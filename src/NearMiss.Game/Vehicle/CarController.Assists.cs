using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Vehicle;

// Driving assists that act on the body: anti-roll bars, steering and traction helpers, stability check,
// the highway braking force and the centre of mass. Braking assists run in the wheels.
public partial class CarController
{
    public bool ABS;
    public bool TCS;
    public bool ESP;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public float ABSThreshold = 0.35f;
    public float TCSStrength = 1f;
    public float ESPThreshold = 0.25f;
    public float ESPStrength = 0.25f;
    /// <summary>Share of each heading change the velocity follows; set every step from <see cref="highwaySteeringHelper"/>.</summary>
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.5f;
    public float tractionHelperStrength = 0.5f;

    public bool ABSAct, TCSAct, ESPAct, overSteering, underSteering;
    public float frontSlip, rearSlip;

    public Transform? velocityDirection, steeringDirection;
    public float velocityAngle;
    /// <summary>Yaw at the previous physics step, degrees.</summary>
    public float oldRotation;
    /// <summary>Slide angle, radians.</summary>
    public float angle;
    /// <summary>Yaw rate, rad/s.</summary>
    public float angularVelo;

    public float antiRollFrontHorizontal = 5000f;
    public float antiRollRearHorizontal = 5000f;
    public float antiRollVertical;

    internal void AntiRollBars()
    {
        var r = rigid;
        if (r == null) return;
        AntiRollPair(r, FrontLeftWheelCollider, FrontRightWheelCollider, antiRollFrontHorizontal);
        AntiRollPair(r, RearLeftWheelCollider, RearRightWheelCollider, antiRollRearHorizontal);
        if (antiRollVertical != 0f)
        {
            AntiRollPair(r, FrontLeftWheelCollider, RearLeftWheelCollider, antiRollVertical);
            AntiRollPair(r, FrontRightWheelCollider, RearRightWheelCollider, antiRollVertical);
        }
    }

    private static void AntiRollPair(Rigidbody r, CarWheel? a, CarWheel? b, float stiffness)
    {
        var wa = a?.wheelCollider;
        var wb = b?.wheelCollider;
        if (wa == null || wb == null) return;
        bool groundedA = wa.GetGroundHit(out var hitA);
        bool groundedB = wb.GetGroundHit(out var hitB);
        float travelA = groundedA ? SuspensionTravel(wa, hitA) : 1f;
        float travelB = groundedB ? SuspensionTravel(wb, hitB) : 1f;
        float f = (travelA - travelB) * stiffness;
        if (groundedA) r.AddForceAtPosition(wa.transform.up * -f, wa.transform.position);
        if (groundedB) r.AddForceAtPosition(wb.transform.up * f, wb.transform.position);
    }

    private static float SuspensionTravel(WheelCollider w, in WheelHit hit)
    {
        float dist = w.suspensionDistance > 1e-4f ? w.suspensionDistance : 1e-4f;
        return (-w.transform.InverseTransformPoint(hit.point).Y - w.radius) / dist;
    }

    /// <summary>Turns the car's velocity with its heading so it follows the steering instead of sliding.</summary>
    internal void SteerHelper(float step)
    {
        var r = rigid;
        if (r == null) return;
        if (steeringDirection == null || velocityDirection == null)
        {
            steeringDirection = MakeMarker("Steering Direction", new Vector3(1f, 2f, 0f));
            velocityDirection = MakeMarker("Velocity Direction", new Vector3(-1f, 2f, 0f));
            return;
        }

        for (int i = 0; i < allWheelColliders.Length; i++)
        {
            var w = allWheelColliders[i].wheelCollider;
            if (w == null || !w.isGrounded) return;
        }

        float vz = LocalForwardVelocity;
        float yawRate = r.angularVelocity.Y;
        velocityAngle = yawRate * Mathf.Clamp(vz, -1f, 1f) * 57.29578f;
        velocityDirection.localRotation = Quaternion.Lerp(velocityDirection.localRotation,
            Quaternion.AngleAxis(Mathf.Clamp(velocityAngle / 3f, -45f, 45f), Vector3.UnitY), step * 20f);
        steeringDirection.localRotation = Quaternion.AngleAxis(FrontLeftWheelCollider?.wheelCollider?.steerAngle ?? 0f, Vector3.UnitY);

        float sign = steeringDirection.localRotation.Y > velocityDirection.localRotation.Y ? 1f : -1f;
        float d = Quaternion.Angle(steeringDirection.localRotation, velocityDirection.localRotation);
        r.AddRelativeTorque(Vector3.UnitY * (steerHelperAngularVelStrength * sign * d * (Mathf.Clamp(vz, -10f, 10f) / 500f)), ForceMode.VelocityChange);

        float yaw = transform.eulerAngles.Y;
        if (MathF.Abs(oldRotation - yaw) < 10f)
        {
            var turn = Quaternion.AngleAxis((yaw - oldRotation) * steerHelperLinearVelStrength * 0.5f, Vector3.UnitY);
            r.velocity = Vector3.Transform(r.velocity, turn);
        }
        oldRotation = yaw;
    }

    private Transform MakeMarker(string markerName, Vector3 localPosition)
    {
        var t = new GameObject(markerName).transform;
        t.SetParent(transform, false);
        t.localPosition = localPosition;
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(0.1f, 0.1f, 3f);
        return t;
    }

    /// <summary>Softens the front tyres' side grip in proportion to the yaw rate while the driver counter-steers.</summary>
    internal void TractionHelper()
    {
        var r = rigid;
        if (r == null) return;
        Vector3 up = transform.up;
        Vector3 v = r.velocity - up * Vector3.Dot(r.velocity, up);
        v = v.normalized;
        angle = -MathF.Asin(Mathf.Clamp(Vector3.Dot(Vector3.Cross(transform.forward, v), up), -1f, 1f));
        angularVelo = r.angularVelocity.Y;
        SetTractionFactor(FrontLeftWheelCollider);
        SetTractionFactor(FrontRightWheelCollider);
    }

    private void SetTractionFactor(CarWheel? wheel)
    {
        if (wheel == null) return;
        float steer = wheel.wheelCollider?.steerAngle ?? 0f;
        wheel.tractionHelpedSidewaysStiffness = angle * steer < 0f
            ? 1f - Mathf.Clamp01(tractionHelperStrength * MathF.Abs(angularVelo))
            : 1f;
    }

    internal void ESPCheck()
    {
        frontSlip = SidewaysSlip(FrontLeftWheelCollider) + SidewaysSlip(FrontRightWheelCollider);
        rearSlip = SidewaysSlip(RearLeftWheelCollider) + SidewaysSlip(RearRightWheelCollider);
        overSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        underSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = overSteering || underSteering;
    }

    private static float SidewaysSlip(CarWheel? w)
    {
        var p = w?.wheelCollider;
        if (p == null) return 0f;
        p.GetGroundHit(out var hit);
        return hit.sidewaysSlip;
    }

    /// <summary>Extra deceleration along the road's backward axis while braking above 25 km/h on the highway.</summary>
    internal void HighwayBrakingForce()
    {
        if (!useHelpersForHighway || roadPooling == null || rigid == null || speed <= 25f) return;
        rigid.AddForce(new Vector3(0f, 0f, -1f) * (2f * brakeInput * highwayBrakingHelper), ForceMode.Acceleration);
    }

    private Vector3 _appliedCenterOfMass = new(float.NaN, 0f, 0f);

    /// <summary>
    /// The marker's origin in the car's frame, composed from the local poses below the car: a round trip through world
    /// space loses a tenth of a millimetre two kilometres down the road, and the mass properties would be rebuilt for it.
    /// </summary>
    private Vector3 PointInBody(Transform marker)
    {
        var p = Vector3.Zero;
        for (var t = marker; t != null; t = t.parent)
        {
            if (t == transform) return p;
            p = t.localPosition + Vector3.Transform(t.localScale * p, t.localRotation);
        }
        return transform.InverseTransformPoint(marker.position);
    }

    internal void UpdateCenterOfMass()
    {
        if (rigid == null || COM == null) return;
        var local = PointInBody(COM);
        // the body rebuilds its mass properties on every write: skip the rounding noise of a marker that has not moved
        if (Vector3.DistanceSquared(local, _appliedCenterOfMass) < 1e-8f) return;
        _appliedCenterOfMass = local;
        rigid.centerOfMass = local;
    }
}
