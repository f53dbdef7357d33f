using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Physics;

/// <summary>
/// A rigid body: the object it sits on and every collider below it (down to the next body) move together.
/// Units: kg, m, s, radians for angular values, world frame unless a member says local. Main loop only.
/// Forces added during a fixed step act over the next physics step; impulses and velocity changes act at once.
/// </summary>
public sealed class Rigidbody : Component
{
    internal BodyEntry? _entry;
    // kept while the body is out of the simulation, for its return
    internal BodyEntry? _spareEntry;
    private float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    private bool _isKinematic, _useGravity = true, _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _velocity, _angularVelocity;
    internal Vector3 _force, _torque, _accel, _angularAccel;

    /// <summary>Mass (kg), at least 1e-4.</summary>
    public float mass { get => _mass; set { if (!float.IsFinite(value)) return; float m = MathF.Max(value, 1e-4f); if (_mass == m) return; _mass = m; _entry?.World.OnMassChanged(this); } }
    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag × step) each step.</summary>
    public float drag { get => _drag; set { if (float.IsFinite(value)) _drag = MathF.Max(0f, value); } }
    /// <summary>Angular drag: angular velocity is scaled by 1 / (1 + angularDrag × step) each step.</summary>
    public float angularDrag { get => _angularDrag; set { if (float.IsFinite(value)) _angularDrag = MathF.Max(0f, value); } }
    /// <summary>Cap on the angular speed (rad/s).</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set { if (!float.IsNaN(value)) _maxAngularVelocity = MathF.Max(0f, value); } }
    /// <summary>Kinematic bodies move only by their velocity or MovePosition, ignore forces and gravity, push dynamic bodies and still report contacts.</summary>
    public bool isKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; _entry?.World.OnMotionTypeChanged(this); } }
    public bool useGravity { get => _useGravity; set { if (_useGravity == value) return; _useGravity = value; _entry?.World.OnGravityFlagChanged(this); } }
    /// <summary>When false the body's colliders touch nothing (queries still see them).</summary>
    public bool detectCollisions { get => _detectCollisions; set => _detectCollisions = value; }
    /// <summary>World axes this body may not move along or rotate about.</summary>
    public RigidbodyConstraints constraints { get => _constraints; set { if (_constraints == value) return; _constraints = value; _entry?.World.OnConstraintsChanged(this); } }
    /// <summary>Drawn pose smoothing between steps (recorded; the step already writes poses back every fixed step).</summary>
    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>Centre of mass in the body object's local frame (m). Defaults to the centre of the solid colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _entry != null ? _entry.ComLocal : _centerOfMass;
        set
        {
            if (!IsFinite(value)) return;
            _centerOfMassSet = true;
            if (_centerOfMass == value && _entry != null && _entry.ComLocal == value) return;
            _centerOfMass = value;
            _entry?.World.OnCenterOfMassChanged(this);
        }
    }
    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 RequestedCenterOfMass => _centerOfMass;

    /// <summary>Goes back to the centre of the solid colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMassSet = false; _entry?.World.OnCenterOfMassChanged(this); }

    /// <summary>Centre of mass in world space (m).</summary>
    public Vector3 worldCenterOfMass => _entry != null ? _entry.World.GetComWorld(_entry) : transform.TransformPoint(_centerOfMass);

    /// <summary>Linear velocity (m/s, world). Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => _entry != null ? _entry.World.GetVelocity(_entry) : _velocity;
        set { if (!IsFinite(value)) return; _velocity = value; _entry?.World.SetVelocity(_entry, value); }
    }

    /// <summary>Angular velocity (rad/s, world). Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => _entry != null ? _entry.World.GetAngularVelocity(_entry) : _angularVelocity;
        set { if (!IsFinite(value)) return; _angularVelocity = value; _entry?.World.SetAngularVelocity(_entry, value); }
    }

    /// <summary>Pose of the body object as simulated (world).</summary>
    public Vector3 position
    {
        get => _entry != null ? _entry.World.GetPosition(_entry) : transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => _entry != null ? _entry.World.GetRotation(_entry) : transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to a position over the next step (kinematic bodies push what they meet; dynamic ones teleport).</summary>
    public void MovePosition(Vector3 p)
    {
        if (_entry != null) _entry.World.MovePosition(_entry, p); else transform.position = p;
    }

    public void MoveRotation(Quaternion r)
    {
        if (_entry != null) _entry.World.MoveRotation(_entry, r); else transform.rotation = r;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: ApplyVelocityChange(force / _mass, Vector3.Zero); break;
            default: ApplyVelocityChange(force, Vector3.Zero); break;
        }
        _entry?.World.Wake(_entry);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Force in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Force at a world position: also adds the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        var arm = position - worldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Torque (N·m, world), or angular acceleration / impulse / velocity change by mode.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAccel += torque; break;
            case ForceMode.Impulse:
                if (_entry != null) _entry.World.ApplyAngularImpulse(_entry, torque);
                else _angularVelocity += torque / _mass;
                break;
            default: ApplyVelocityChange(Vector3.Zero, torque); break;
        }
        _entry?.World.Wake(_entry);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Torque in the body's local frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Velocity (m/s) of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Velocity (m/s, world) of a point given in the body's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void WakeUp() { if (_entry != null) _entry.World.Wake(_entry); }
    public void Sleep() { if (_entry != null) _entry.World.Sleep(_entry); }
    public bool IsSleeping() => _entry != null && _entry.World.IsSleeping(_entry);

    private void ApplyVelocityChange(Vector3 dv, Vector3 dw)
    {
        if (_entry != null) _entry.World.AddVelocity(_entry, dv, dw);
        else { _velocity += dv; _angularVelocity += dw; }
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;
    internal void ClearAccumulators() { _force = _torque = _accel = _angularAccel = Vector3.Zero; }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void Awake() => PhysicsWorld.Ensure();
}
