using System.Numerics;

namespace NearMiss.Platform;

/// <summary>
/// The engine's physics world on Jitter2: steps at the engine's fixed step, writes poses back to transforms and
/// delivers contact and trigger notices after each step. Created on first use for the running engine.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly Engine _engine;

    private PhysicsWorld(Engine engine) { _engine = engine; }

    public int Order => -100;

    /// <summary>The world of the running engine, or null when none was created.</summary>
    internal static PhysicsWorld? Current
    {
        get
        {
            var e = Engine.Current;
            if (e == null) return null;
            return e.GetSystem<PhysicsWorld>();
        }
    }

    /// <summary>The running engine's world, created and added to it on first use.</summary>
    internal static PhysicsWorld Ensure()
    {
        var e = Engine.Require;
        var w = e.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(e);
        e.AddSystem(w);
        return w;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal bool TryGetBounds(Collider c, out Bounds b) { b = default; return false; }
    internal void OnColliderChanged(Collider c) { }
    internal void OnJointChanged(Joint j) { }
    internal void OnMassChanged(Rigidbody rb) { }
    internal void OnMotionTypeChanged(Rigidbody rb) { }
    internal void OnGravityFlagChanged(Rigidbody rb) { }
    internal void OnConstraintsChanged(Rigidbody rb) { }
    internal void OnCenterOfMassChanged(Rigidbody rb) { }
    internal Vector3 GetComWorld(BodyEntry e) => e.Object.transform.position;
    internal Vector3 GetVelocity(BodyEntry e) => default;
    internal void SetVelocity(BodyEntry e, Vector3 v) { }
    internal Vector3 GetAngularVelocity(BodyEntry e) => default;
    internal void SetAngularVelocity(BodyEntry e, Vector3 v) { }
    internal Vector3 GetPosition(BodyEntry e) => e.Object.transform.position;
    internal Quaternion GetRotation(BodyEntry e) => e.Object.transform.rotation;
    internal void MovePosition(BodyEntry e, Vector3 p) { }
    internal void MoveRotation(BodyEntry e, Quaternion r) { }
    internal void Wake(BodyEntry e) { }
    internal void Sleep(BodyEntry e) { }
    internal bool IsSleeping(BodyEntry e) => false;
    internal void AddVelocity(BodyEntry e, Vector3 dv, Vector3 dw) { }
    internal void ApplyAngularImpulse(BodyEntry e, Vector3 impulse) { }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, BodyEntry? ignore)
    { hit = default; return false; }
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> into) { }
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers, List<Collider> into) => 0;
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers, Collider[]? into) => 0;
}
