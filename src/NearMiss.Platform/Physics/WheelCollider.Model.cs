using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NearMiss.Platform.Numerics;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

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
    internal Vector3 UpLocal => _upLocal;
    /// <summary>Length of the suspension ray.</summary>
    internal float RayLength => _suspensionDistance + _radius;

    // contact of the current wheel iteration, from the suspension pass to the tyre pass
    private bool _touching;
    private RaycastHit _rh;
    private Vector3 _mount, _up, _fwd0, _pApp;
    private float _load;
    private BodyEntry? _ground;
    // cosine and sine of the steer angle whose bits these are (+0°: 1 and +0)
    private int _steerBitsOfTrig;
    private float _steerCos = 1f, _steerSin;

    /// <summary>First half of one wheel iteration over <paramref name="h"/> s: ray, spring and damper, as an impulse on the body.</summary>
    internal void Suspension(PhysicsWorld world, BodyEntry e, float h)
    {
        ref var d = ref e.Body.Data;
        var com = V(d.Position);
        var q = Q(d.Orientation);
        _mount = com + Vector3.Transform(_mountLocal, q);
        _up = Vector3.Transform(_upLocal, q);
        _fwd0 = Vector3.Transform(_fwdLocal, q);
        float r = _radius, sd = _suspensionDistance;
        float len = sd + r;
        _touching = world.WheelRay(_mount, -_up, len, e, gameObject.layer, out _rh);
        if (!_touching)
        {
            _grounded = false;
            _hit = default;
            _travelFromMount = sd;
            return;
        }
        var spring = suspensionSpring;
        float tp = Math.Clamp(spring.targetPosition, 0f, 1f);
        float x = MathF.Max(0f, len - _rh.distance); // compression from full extension
        float xt = sd * tp;
        _ground = _rh.collider?._proxy?.Owner;
        if (_ground != null && _ground.Body.MotionType == MotionType.Static) _ground = null;
        var vMount = V(d.Velocity) + Vector3.Cross(V(d.AngularVelocity), _mount - com) - GroundVelocity(_mount);
        float xdot = -Vector3.Dot(vMount, _up);
        float k = MathF.Max(0f, spring.spring), c = MathF.Max(0f, spring.damper);
        // the sprung load holds the body at the target position; below it the preload fades in
        float fs = xt > 1e-4f
            ? (x >= xt ? _sprungLoad + k * (x - xt) : _sprungLoad * (x / xt) + k * (x - xt))
            : k * x;
        _load = MathF.Max(0f, fs + c * xdot);
        _pApp = _mount - _up * (sd * (1f - tp) + r - forceAppPointDistance);
        var impulse = _rh.normal * (_load * h);
        ApplyImpulse(ref d, impulse, _pApp - com);
        PushGround(-impulse);
        _grounded = true;
        _travelFromMount = Math.Clamp(_rh.distance - r, 0f, sd);
    }

    /// <summary>Second half: drive, brake, damping and the tyre's slip forces, as impulses on the body and the wheel's spin.</summary>
    internal void Tyre(BodyEntry e, float h)
    {
        float r = _radius;
        float inertia = 0.5f * _mass * r * r;
        float brakeStep = MathF.Max(0f, brakeTorque) * h / inertia;
        // drive and damping act whether or not the wheel touches ground
        _omega += motorTorque * h / inertia;
        _omega -= _omega * MathF.Min(1f, MathF.Max(0f, wheelDampingRate) * h / inertia);
        if (!_touching) { _omega = BrakeTowardsZero(_omega, brakeStep); return; }

        ref var d = ref e.Body.Data;
        var com = V(d.Position);
        // the steer angle holds through a step: its cosine and sine are worked out when it changes
        float steerDegrees = steerAngle;
        int steerBits = BitConverter.SingleToInt32Bits(steerDegrees);
        if (steerBits != _steerBitsOfTrig)
        {
            float steer = steerDegrees * Mathf.Deg2Rad;
            _steerCos = MathF.Cos(steer); _steerSin = MathF.Sin(steer); _steerBitsOfTrig = steerBits;
        }
        var fwdS = _fwd0 * _steerCos + Vector3.Cross(_up, _fwd0) * _steerSin;
        var n = _rh.normal;
        var fwd = fwdS - n * Vector3.Dot(fwdS, n);
        float fl = fwd.Length();
        fwd = fl > 1e-6f ? fwd / fl : Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, _fwd0), n) + new Vector3(0, 0, 1e-6f));
        var side = Vector3.Cross(n, fwd);

        // slip is measured where the wheel's impulses act, so the wheels' impulses agree with each other
        var vC = V(d.Velocity) + Vector3.Cross(V(d.AngularVelocity), _pApp - com) - GroundVelocity(_rh.point);
        float vf = Vector3.Dot(vC, fwd), vs = Vector3.Dot(vC, side);
        float denom = MathF.Max(MathF.Abs(vf), 1f);
        float sf = (vf - _omega * r) / denom;
        float ss = vs / denom;
        float load = _load;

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

        float kbF = InverseMassAt(ref d, _pApp - com, fwd);
        float kbS = InverseMassAt(ref d, _pApp - com, side);
        float kw = r * r / inertia;

        // forward: never more impulse than brings the slip velocity to zero
        float u = vf - _omega * r;
        float pF = -MathF.Sign(u) * MathF.Min(ff * h, MathF.Abs(u) / (kbF + kw));
        float omega1 = _omega - pF * r / inertia;
        if (brakeStep > 0f && MathF.Abs(omega1) <= brakeStep)
        {
            // the brake can hold the wheel: solve against a locked wheel
            float ffL = ffc.Evaluate(vf / denom) * load * stF * scale;
            float pL = -MathF.Sign(vf) * MathF.Min(ffL * h, MathF.Abs(vf) / kbF);
            pF = pL;
            _omega = BrakeTowardsZero(_omega - pL * r / inertia, brakeStep);
        }
        else _omega = BrakeTowardsZero(omega1, brakeStep);

        float pS = -MathF.Sign(vs) * MathF.Min(fsd * h, MathF.Abs(vs) / kbS);
        var impulse = fwd * pF + side * pS;
        ApplyImpulse(ref d, impulse, _pApp - com);
        PushGround(-impulse);

        _hit.point = _rh.point;
        _hit.normal = n;
        _hit.forwardDir = fwd;
        _hit.sidewaysDir = side;
        _hit.force = load;
        _hit.forwardSlip = sf;
        _hit.sidewaysSlip = ss;
        _hit.collider = _rh.collider;
    }

    private Vector3 GroundVelocity(Vector3 p)
    {
        if (_ground == null) return Vector3.Zero;
        var ob = _ground.Body;
        return V(ob.Velocity) + Vector3.Cross(V(ob.AngularVelocity), p - V(ob.Position));
    }

    private void PushGround(Vector3 impulse)
    {
        if (_ground == null || _ground.Body.MotionType != MotionType.Dynamic) return;
        ref var od = ref _ground.Body.Data;
        ApplyImpulse(ref od, impulse, _rh.point - V(od.Position));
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
