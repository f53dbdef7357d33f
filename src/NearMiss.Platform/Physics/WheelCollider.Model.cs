using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static NearMiss.Platform.PhysicsMath;

namespace NearMiss.Platform;

public sealed partial class WheelCollider
{
    internal BodyEntry? _entry;
    internal float _omega, _spinAngle, _travelFromMount;
    internal bool _grounded;
    internal WheelHit _hit;
    internal float _substepThreshold = 10f;
    internal int _stepsBelow = 5, _stepsAbove = 5;
    // pose in the body's frame relative to its centre of mass, refreshed every step
    private Vector3 _mountLocal, _upLocal = Vector3.UnitY, _fwdLocal = Vector3.UnitZ;
    internal float _sprungLoad;
    internal int _iterations = 1;

    private Rigidbody? _body => _entry?.Rigidbody;

    /// <summary>Takes the wheel's mount and axes from its transform for this step.</summary>
    internal void Prepare(Vector3 comWorld, Quaternion invBodyRot, float speed, int solverSubsteps)
    {
        var t = transform;
        _mountLocal = Vector3.Transform(t.TransformPoint(center) - comWorld, invBodyRot);
        _upLocal = Vector3.Normalize(Vector3.Transform(t.up, invBodyRot));
        _fwdLocal = Vector3.Normalize(Vector3.Transform(t.forward, invBodyRot));
        int steps = speed < _substepThreshold ? _stepsBelow : _stepsAbove;
        _iterations = Math.Max(1, (steps + solverSubsteps - 1) / solverSubsteps);
    }

    internal Vector3 MountLocal => _mountLocal;

    /// <summary>One run of the suspension and tyre model over <paramref name="h"/> seconds, as impulses on the body.</summary>
    internal void Simulate(PhysicsWorld world, BodyEntry e, float h)
    {
        var body = e.Body;
        ref var d = ref body.Data;
        var com = V(d.Position);
        var q = Q(d.Orientation);
        var mount = com + Vector3.Transform(_mountLocal, q);
        var up = Vector3.Transform(_upLocal, q);
        var fwd0 = Vector3.Transform(_fwdLocal, q);
        float steer = steerAngle * Mathf.Deg2Rad;
        var fwdS = fwd0 * MathF.Cos(steer) + Vector3.Cross(up, fwd0) * MathF.Sin(steer);
        float r = _radius, sd = _suspensionDistance;
        float inertia = 0.5f * _mass * r * r;
        float len = sd + r;
        float brakeStep = MathF.Max(0f, brakeTorque) * h / inertia;

        // drive and damping act whether or not the wheel touches ground
        _omega += motorTorque * h / inertia;
        _omega -= _omega * MathF.Min(1f, MathF.Max(0f, wheelDampingRate) * h / inertia);

        if (!world.WheelRay(mount, -up, len, e, gameObject.layer, out var rh))
        {
            _grounded = false;
            _hit = default;
            _travelFromMount = sd;
            _omega = BrakeTowardsZero(_omega, brakeStep);
            return;
        }

        var spring = suspensionSpring;
        float tp = Math.Clamp(spring.targetPosition, 0f, 1f);
        float x = MathF.Max(0f, len - rh.distance); // compression from full extension
        float xt = sd * tp;
        var otherEntry = rh.collider?._proxy?.Owner;
        Vector3 vGroundMount = Vector3.Zero, vGroundContact = Vector3.Zero;
        bool groundMoves = otherEntry != null && otherEntry.Body.MotionType != MotionType.Static;
        if (groundMoves)
        {
            var ob = otherEntry!.Body;
            var ov = V(ob.Velocity); var ow = V(ob.AngularVelocity); var op = V(ob.Position);
            vGroundMount = ov + Vector3.Cross(ow, mount - op);
            vGroundContact = ov + Vector3.Cross(ow, rh.point - op);
        }
        var v = V(d.Velocity); var w = V(d.AngularVelocity);
        var vMount = v + Vector3.Cross(w, mount - com) - vGroundMount;
        float xdot = -Vector3.Dot(vMount, up);
        float k = MathF.Max(0f, spring.spring), c = MathF.Max(0f, spring.damper);
        // the sprung load holds the body at the target position; below it the preload fades in
        float fs = xt > 1e-4f
            ? (x >= xt ? _sprungLoad + k * (x - xt) : _sprungLoad * (x / xt) + k * (x - xt))
            : k * x;
        float load = MathF.Max(0f, fs + c * xdot);

        var n = rh.normal;
        var fwd = fwdS - n * Vector3.Dot(fwdS, n);
        float fl = fwd.Length();
        fwd = fl > 1e-6f ? fwd / fl : Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, fwd0), n) + new Vector3(0, 0, 1e-6f));
        var side = Vector3.Cross(n, fwd);

        var vC = v + Vector3.Cross(w, rh.point - com) - vGroundContact;
        float vf = Vector3.Dot(vC, fwd), vs = Vector3.Dot(vC, side);
        float denom = MathF.Max(MathF.Abs(vf), 1f);
        float sf = (vf - _omega * r) / denom;
        float ss = vs / denom;

        var ffc = forwardFriction; var sfc = sidewaysFriction;
        float stF = MathF.Max(0f, ffc.stiffness), stS = MathF.Max(0f, sfc.stiffness);
        float ff = ffc.Evaluate(sf) * load * stF;
        float fsd = sfc.Evaluate(ss) * load * stS;
        // combined slip: the pair of forces stays inside the ellipse of the two peaks
        float pf = MathF.Max(ffc.extremumValue, ffc.asymptoteValue) * load * stF;
        float ps = MathF.Max(sfc.extremumValue, sfc.asymptoteValue) * load * stS;
        float scale = 1f;
        if (pf > 1e-6f && ps > 1e-6f)
        {
            float e2 = (ff / pf) * (ff / pf) + (fsd / ps) * (fsd / ps);
            if (e2 > 1f) scale = 1f / MathF.Sqrt(e2);
        }
        ff *= scale; fsd *= scale;

        var pApp = mount - up * (sd * (1f - tp) + r - forceAppPointDistance);
        float kbF = InverseMassAt(ref d, pApp - com, fwd);
        float kbS = InverseMassAt(ref d, pApp - com, side);
        float kw = r * r / inertia;

        // forward: never more impulse than brings the slip velocity to zero
        float u = vf - _omega * r;
        float pF = -MathF.Sign(u) * MathF.Min(ff * h, MathF.Abs(u) / (kbF + kw));
        float omega1 = _omega - pF * r / inertia;
        if (brakeStep > 0f && MathF.Abs(omega1) <= brakeStep)
        {
            // the brake can hold the wheel: solve against a locked wheel
            float sL = vf / denom;
            float ffL = ffc.Evaluate(sL) * load * stF * scale;
            float pL = -MathF.Sign(vf) * MathF.Min(ffL * h, MathF.Abs(vf) / kbF);
            float spin = _omega - pL * r / inertia;
            pF = pL;
            _omega = BrakeTowardsZero(spin, brakeStep);
        }
        else _omega = BrakeTowardsZero(omega1, brakeStep);

        float pS = -MathF.Sign(vs) * MathF.Min(fsd * h, MathF.Abs(vs) / kbS);

        var impulse = n * (load * h) + fwd * pF + side * pS;
        ApplyImpulse(ref d, impulse, pApp - com);
        if (groundMoves && otherEntry!.Body.MotionType == MotionType.Dynamic)
        {
            ref var od = ref otherEntry.Body.Data;
            ApplyImpulse(ref od, -impulse, rh.point - V(od.Position));
        }

        _grounded = true;
        _travelFromMount = Math.Clamp(rh.distance - r, 0f, sd);
        _hit.point = rh.point;
        _hit.normal = n;
        _hit.forwardDir = fwd;
        _hit.sidewaysDir = side;
        _hit.force = load;
        _hit.forwardSlip = sf;
        _hit.sidewaysSlip = ss;
        _hit.collider = rh.collider;
    }

    internal void AfterStep(float dt)
    {
        _spinAngle += _omega * dt;
        if (_spinAngle > MathF.PI * 2f || _spinAngle < -MathF.PI * 2f) _spinAngle %= MathF.PI * 2f;
    }

    /// <summary>Spin of a wheel not on a body (airborne or detached) under its own torques.</summary>
    internal void Idle(float dt)
    {
        float inertia = 0.5f * _mass * _radius * _radius;
        _omega += motorTorque * dt / inertia;
        _omega -= _omega * MathF.Min(1f, MathF.Max(0f, wheelDampingRate) * dt / inertia);
        _omega = BrakeTowardsZero(_omega, MathF.Max(0f, brakeTorque) * dt / inertia);
    }

    private static float BrakeTowardsZero(float omega, float amount) =>
        MathF.Abs(omega) <= amount ? 0f : omega - MathF.Sign(omega) * amount;

    private static float InverseMassAt(ref RigidBodyData d, Vector3 arm, Vector3 dir)
    {
        var im = V(d.InverseMassVector);
        var rn = J(Vector3.Cross(arm, dir));
        var iw = JVector.Transform(rn, d.InverseInertiaWorld);
        return Vector3.Dot(dir * im, dir) + Vector3.Dot(V(rn), V(iw)) + 1e-9f;
    }

    private static void ApplyImpulse(ref RigidBodyData d, Vector3 impulse, Vector3 arm)
    {
        var im = V(d.InverseMassVector);
        d.Velocity += J(impulse * im);
        d.AngularVelocity += JVector.Transform(J(Vector3.Cross(arm, impulse)), d.InverseInertiaWorld);
    }
}
