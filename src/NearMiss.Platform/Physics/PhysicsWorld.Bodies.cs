/*
 * Ties scene components to Jitter bodies: enabling or disabling a body, collider, wheel or joint
 * adds or removes its counterpart in the physics world. Each object with a live rigid body gets
 * one entry, as does each object whose colliders have no body above them, which becomes static.
 * Colliders hang on entries as proxies, and a change to them marks the entry dirty, which leads to
 * a rebuild of its shapes, centre of mass and inertia, at once or, during a step, at the next
 * flush. Jitter places a body by its centre of mass, so poses are shifted by the entry's local
 * centre on the way in and out.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NearMiss.Platform.Core;
using static NearMiss.Platform.Physics.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------- membership ----------------

    private void OnComponentEnabled(Component c)
    {
        // A failure is reported against the component and goes no further, so whoever is enabling
        // a row of components can carry on with the next one.
        try
        {
            switch (c)
            {
                case Rigidbody rb: AddRigidbody(rb); break;
                case Collider col: AddCollider(col); break;
                case WheelCollider w: AddWheel(w); break;
                case Joint j: AddJoint(j); break;
            }
        }
        catch (Exception e) { _engine.Report(c, e); }
    }

    private void OnComponentDisabled(Component c)
    {
        try
        {
            switch (c)
            {
                case Rigidbody rb: RemoveRigidbody(rb); break;
                case Collider col: RemoveCollider(col); break;
                case WheelCollider w: RemoveWheel(w); break;
                case Joint j: RemoveJoint(j); break;
            }
        }
        catch (Exception e) { _engine.Report(c, e); }
    }

    /// <summary>Active all the way up (a child is told it is disabled after its parent).</summary>
    private static bool ReallyActive(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t._parent)
            if (!t.gameObject.activeSelf || t.gameObject.IsMarkedForDestroy) return false;
        return true;
    }

    /// <summary>
    /// The object is checked for null before the walk up its parents, which needs it.
    /// </summary>
    private static bool Live(Component c) => !c._destroyed && c.enabled && c._gameObject != null && ReallyActive(c._gameObject);

    /// <summary>The nearest live rigid body at or above the object.</summary>
    private static Rigidbody? BodyFor(GameObject go)
    {
        // The walk starts at the object itself, so a body beside the collider wins over one on a
        // parent. It checks that the body is enabled, not that its object is active; callers test
        // Live or the body's entry for that.
        for (Transform? t = go.transform; t != null; t = t._parent)
        {
            var cs = t.gameObject._components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Rigidbody rb && !rb._destroyed && rb.enabled) return rb;
        }
        return null;
    }

    private void AddRigidbody(Rigidbody rb)
    {
        // An entry already present means the body is registered, so a second call changes nothing.
        if (rb._entry != null) return;
        var go = rb.gameObject;
        // A body that was disabled earlier left its entry here. It is reset under a fresh id,
        // because ids form the keys of contact pairs and the new life must not share one with the
        // old.
        var e = rb._spareEntry;
        rb._spareEntry = null;
        if (e != null) e.Reset(go, rb, _nextId++);
        else e = new BodyEntry { World = this, Object = go, Rigidbody = rb, Id = _nextId++ };
        rb._entry = e;
        CreateBody(e);
        _entries.Add(e);
        _bodyBoxesStale = true;
        go.transform.PoseSet = _onPoseSet;
        // take over colliders and wheels below that now belong to this body
        var cols = RentList(_colliderLists);
        go.CollectInChildren(cols, false);
        foreach (var col in cols)
        {
            // A collider below a nested body finds that body first and stays with it. One that was
            // static, or belonged to a body further up, is taken out of its old entry before it is
            // attached here.
            if (!Live(col) || BodyFor(col.gameObject) != rb) continue;
            if (col._proxy != null) RemoveCollider(col);
            AttachCollider(col, e);
        }
        ReturnList(_colliderLists, cols);
        var wheels = RentList(_wheelLists);
        go.CollectInChildren(wheels, false);
        foreach (var w in wheels)
        {
            if (!Live(w) || BodyFor(w.gameObject) != rb) continue;
            RemoveWheel(w);
            AddWheelTo(w, e);
        }
        ReturnList(_wheelLists, wheels);
        // Attaching does not mark the entry dirty, so the shapes are built here directly, even
        // during a step. Settings and the pending velocities follow, so the velocities land on a
        // body that already has its shapes, mass and motion type.
        RebuildShapes(e, true);
        ApplyBodySettings(e);
        e.Body.Velocity = J(rb.PendingVelocity);
        e.Body.AngularVelocity = J(rb.PendingAngularVelocity);
        RefreshJointsOf(rb);
    }

    private void RemoveRigidbody(Rigidbody rb)
    {
        var e = rb._entry;
        if (e == null) return;
        // Cleared before anything is detached, so from here on the body counts as unregistered for
        // the calls below.
        rb._entry = null;
        var keep = rb.PendingVelocity;
        var proxies = RentList(_proxyLists);
        // Detaching takes proxies out of the entry's own list, so the loop runs over a copy. The
        // copy also serves further down to find the colliders a new home.
        proxies.AddRange(e.Proxies);
        foreach (var p in proxies) DetachProxy(p);
        var wheels = RentList(_wheelLists);
        wheels.AddRange(e.Wheels);
        foreach (var w in wheels) RemoveWheel(w);
        // Comes after the proxies and wheels have gone, since a body can only be parked once it
        // holds no shapes.
        DestroyEntry(e);
        // The hook is cleared only if it is still this world's, so another listener's is left
        // alone.
        if (e.Object.transform.PoseSet == _onPoseSet) e.Object.transform.PoseSet = null;
        // Kept for the next enable, which then needs no new entry; a destroyed component will not
        // be enabled again.
        if (!rb._destroyed) rb._spareEntry = e;
        // colliders still live (the body alone was disabled) go to the next body up or become static
        foreach (var p in proxies) if (Live(p.Collider)) AddCollider(p.Collider);
        foreach (var w in wheels) if (Live(w)) AddWheel(w);
        ReturnList(_proxyLists, proxies);
        ReturnList(_wheelLists, wheels);
        RefreshJointsOf(rb);
    }

    // scratch lists for the membership changes, which can nest (a body's colliders move to the next body up)
    private readonly Stack<List<Collider>> _colliderLists = new();
    private readonly Stack<List<ColliderProxy>> _proxyLists = new();
    private readonly Stack<List<WheelCollider>> _wheelLists = new();

    /// <summary>
    /// A nested change pops a different list or gets a new one, so it cannot overwrite the list its
    /// caller is still looping over.
    /// </summary>
    private static List<T> RentList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>(8);

    /// <summary>
    /// Cleared on return, so the pool keeps no components alive and the next renter starts empty.
    /// </summary>
    private static void ReturnList<T>(Stack<List<T>> pool, List<T> list) { list.Clear(); pool.Push(list); }

    private void AddCollider(Collider col)
    {
        if (col._proxy != null) return;
        var go = col.gameObject;
        var rb = BodyFor(go);
        BodyEntry e;
        if (rb != null)
        {
            // the body registers its colliders itself when it is enabled
            if (rb._entry == null) return;
            // With a body above, the collider joins that body's entry. Without one, all colliders
            // on the same object share a single static entry, made by the first of them.
            e = rb._entry;
        }
        else if (!_staticByObject.TryGetValue(go, out e!))
        {
            // No Rigidbody is set, and that is what makes CreateBody choose a static body and
            // SetMass fall back to a mass of 1.
            e = new BodyEntry { World = this, Object = go, Id = _nextId++ };
            CreateBody(e);
            _entries.Add(e);
            _bodyBoxesStale = true;
            _staticByObject.Add(go, e);
            go.transform.PoseSet = _onPoseSet;
        }
        AttachCollider(col, e);
        MarkShapesDirty(e);
    }

    private void RemoveCollider(Collider col)
    {
        var p = col._proxy;
        if (p == null) return;
        var e = p.Owner;
        DetachProxy(p);
        // A static entry exists only for its colliders and goes with the last one. A rigid body's
        // entry stays even when empty.
        if (e.Rigidbody == null && e.Proxies.Count == 0)
        {
            _staticByObject.Remove(e.Object);
            if (e.Object.transform.PoseSet == _onPoseSet) e.Object.transform.PoseSet = null;
            DestroyEntry(e);
        }
        else MarkShapesDirty(e);
    }

    private void AttachCollider(Collider col, BodyEntry e)
    {
        var p = col._spareProxy;
        col._spareProxy = null;
        // The reused proxy gets a new id, so trigger pairs keyed by the old one cannot be mistaken
        // for it. Its shape stays null until the next rebuild.
        if (p != null) { p.Owner = e; p.Id = _nextId++; p.Shape = null; p.IsTrigger = false; }
        else p = new ColliderProxy { Collider = col, Owner = e, Id = _nextId++ };
        col._proxy = p;
        e.Proxies.Add(p);
        _bodyBoxesStale = true;
        var t = col.transform;
        // A collider on a child object is mapped from its own transform, so that moving the child
        // rebuilds the body's shapes instead of moving the body.
        if (t != e.Object.transform)
        {
            _colliderTransforms[t] = p;
            t.PoseSet = _onPoseSet;
        }
    }

    private void DetachProxy(ColliderProxy p)
    {
        var e = p.Owner;
        if (p.Shape != null)
        {
            _byShape.Remove(p.Shape.ShapeId);
            // Cutting the link back to the proxy, together with leaving the body, is what lets
            // TakeShape hand this shape out again.
            if (p.Shape is ColliderShape cs) cs.Proxy = null;
            // Preserve leaves mass and inertia as they are; SetMass works them out itself on the
            // next rebuild.
            if (p.Shape.RigidBody != null) e.Body.RemoveShape(p.Shape, MassInertiaUpdateMode.Preserve);
            p.Shape = null;
        }
        if (p.IsTrigger) _triggers.Remove(p);
        e.Proxies.Remove(p);
        _bodyBoxesStale = true;
        p.Collider._proxy = null;
        if (!p.Collider._destroyed) p.Collider._spareProxy = p;
        var t = p.Collider._gameObject?.transform;
        if (t != null && _colliderTransforms.Remove(t) && t.PoseSet == _onPoseSet) t.PoseSet = null;
        // Trigger pairs with this proxy go back to the pool here without an exit notice being
        // sent.
        DropPairsOf(p);
        MarkShapesDirty(e);
    }

    private void CreateBody(BodyEntry e)
    {
        JBody b;
        // Only a parked body that has fallen asleep qualifies; otherwise -1 comes back and Jitter
        // makes a new one.
        int spare = AsleepSpare();
        if (spare >= 0)
        {
            // a body parked by an earlier removal: back to a new body's settings
            b = _spareBodies[spare];
            // The last parked body fills the gap, which avoids shifting the list: taking index 1
            // from a, b, c leaves a, c.
            _spareBodies[spare] = _spareBodies[^1];
            _spareBodies.RemoveAt(_spareBodies.Count - 1);
            b.MotionType = MotionType.Dynamic;
            b.AffectedByGravity = true;
            b.AllowedMotion = MotionAxes.All;
            b.EnableCcd = false;
            b.DeactivationTime = _newBodyDeactivationTime;
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
        else
        {
            b = _world.CreateRigidBody();
            MakeBodyRoom(b);
        }
        b.Tag = e;
        b.Damping = (0f, 0f);
        b.Friction = 0.4f;
        // A reused body was set to dynamic above and a new one starts so; without a Rigidbody it
        // becomes static here.
        if (e.Rigidbody == null) b.MotionType = MotionType.Static;
        e.Body = b;
        var t = e.Object.transform;
        // The body starts at the object's origin. The first rebuild moves it to the centre of mass
        // once that is known.
        b.Orientation = J(t.rotation);
        b.Position = J(t.position);
    }

    private void DestroyEntry(BodyEntry e)
    {
        // Set first, because MarkShapesDirty and FlushDirty skip removed entries, and so does the
        // delivery of collision notices.
        e.Removed = true;
        DropPairsOf(e);
        _entries.Remove(e);
        _bodyBoxesStale = true;
        _dirtyBodies.Remove(e);
        var b = e.Body;
        if (b == null || !b.IsValid) return;
        // a body left without shapes, joints or contacts is parked for the next one instead of removed:
        // Jitter allocates a new body's state, and pooled traffic leaves and comes back all through a run
        if (b.Shapes.Count == 0 && b.Constraints.Count == 0 && b.Contacts.Count == 0)
        {
            b.Tag = null;
            // Velocities are zeroed while the body can still move, before it turns static, so the
            // next user does not inherit them.
            if (b.MotionType != MotionType.Static) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            b.MotionType = MotionType.Static;
            b.SetActivationState(false);
            _spareBodies.Add(b);
        }
        else _world.Remove(b);
    }

    // Parked bodies, newest last. Only one that has gone to sleep is taken again: until the step that puts it to sleep,
    // a parked body is still awake with its sleep pending, and Jitter ignores a wake-up request for an awake body, so
    // a new body made on it would be put to sleep by that step: it would stay where it was made, feeling nothing.
    private readonly List<JBody> _spareBodies = new();

    private int AsleepSpare()
    {
        // Searched from the end, so the most recently added sleeper is tried first.
        for (int i = _spareBodies.Count - 1; i >= 0; i--)
            if (!_spareBodies[i].IsActive) return i;
        return -1;
    }
    private readonly TimeSpan _newBodyDeactivationTime = TimeSpan.FromSeconds(1);

    private void MarkShapesDirty(BodyEntry e)
    {
        // The flag keeps an entry from being listed twice. Outside a step the rebuild happens
        // before this returns; during a step, three changes to one body cost a single rebuild at
        // the flush.
        if (e.ShapesDirty || e.Removed) return;
        e.ShapesDirty = true;
        _dirtyBodies.Add(e);
        if (!_stepping) FlushDirty();
    }

    private void FlushDirty()
    {
        // The count is read on every turn, so entries added while the loop runs are reached too.
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var e = _dirtyBodies[i];
            // The flag may already be down, for example when AddRigidbody rebuilt the entry
            // directly after it was listed.
            if (e.Removed || !e.ShapesDirty) continue;
            RebuildShapes(e, false);
            // a joint's anchors are held relative to the bodies' centres: a moved centre needs the joint made again
            if (e.JointPartner != null && e.Rigidbody != null) RefreshJointsOf(e.Rigidbody);
        }
        _dirtyBodies.Clear();
    }

    internal void OnColliderChanged(Collider c)
    {
        // An unregistered collider needs nothing now: its settings are read when the shapes are
        // built after it is attached.
        if (c._proxy != null) MarkShapesDirty(c._proxy.Owner);
    }

    private void OnPoseSet(Transform t)
    {
        // A child collider moved within its body: the body stays put and only its shapes are built
        // again.
        if (_colliderTransforms.TryGetValue(t, out var p)) { MarkShapesDirty(p.Owner); return; }
        var go = t.gameObject;
        BodyEntry? e = null;
        var rb = go.GetComponent<Rigidbody>();
        if (rb?._entry != null) e = rb._entry;
        else _staticByObject.TryGetValue(go, out e);
        if (e == null || e.Removed) return;
        var rot = t.rotation;
        var pos = t.position;
        // One NaN or infinite component makes the sum non-finite, so a single test covers all
        // four. A bad pose is dropped and the body stays where it was.
        if (!IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) return;
        // the orientation goes straight into the body's state: the position write moves the body (inertia, shapes
        // in the tree) once for both, where each setter would move it on its own
        e.Body.Data.Orientation = J(rot);
        // Jitter's position is the centre of mass. With a local centre of (0, 0.5, 0), an
        // unrotated object at height 2 puts its body at height 2.5.
        e.Body.Position = J(pos + Vector3.Transform(e.ComLocal, rot));
        // A kinematic move still waiting would pull the body away from the place it was just
        // given.
        e.HasMoveTarget = false;
        // a teleport is not smoothed: start the drawn poses afresh
        e.Displaced = false;
        e.PrevPos = e.CurrPos = pos; e.PrevRot = e.CurrRot = rot;
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    // ---------------- shapes, mass, centre of mass ----------------

    private readonly List<ShapeDescPose> _descScratch = new(8);

    /// <summary>
    /// A collider's shape as measured for one rebuild. Pos and Rot are relative to the body
    /// object's origin, not to the centre of mass, with the body's scale already in Pos; Scale is
    /// the world scale without signs.
    /// </summary>
    private readonly record struct ShapeDescPose(ColliderProxy Proxy, ShapeDesc Desc, Vector3 Scale, Vector3 Pos, Quaternion Rot);

    /// <summary>Rebuilds every shape of the body from its colliders' current poses, mass and centre of mass.</summary>
    private void RebuildShapes(BodyEntry e, bool keepVelocity)
    {
        // Lowered before the colliders are read, so a change reported during the rebuild is listed
        // again and not lost.
        e.ShapesDirty = false;
        var b = e.Body;
        var bt = e.Object.transform;
        var bodyRot = bt.rotation;
        var bodyPos = bt.position;
        var inv = Quaternion.Inverse(bodyRot);
        _descScratch.Clear();
        var bodyScale = bt.lossyScale;
        foreach (var p in e.Proxies)
        {
            var ct = p.Collider.transform;
            var desc = p.Collider.GetShapeDesc();
            // A mirrored object has negative scale, but sizes must stay positive.
            var scale = Vector3.Abs(ct.lossyScale);
            // PoseBelow leaves out the body's own scale, so it is applied to the position here.
            // The world-space route is only for a collider whose parents do not lead to the body.
            if (PoseBelow(bt, ct, desc.Center, out var localPos, out var localRot))
                _descScratch.Add(new ShapeDescPose(p, desc, scale, bodyScale * localPos, localRot));
            else
            {
                var center = ct.TransformPoint(desc.Center);
                _descScratch.Add(new ShapeDescPose(p, desc, scale, Vector3.Transform(center - bodyPos, inv), inv * ct.rotation));
            }
        }
        // centre of mass and inertia from the solid shapes (unit density, then scaled to the body's mass)
        float totalVol = 0f; Vector3 centroid = Vector3.Zero;
        // Volume-weighted mean of the solid shapes. Volumes 1 and 3 at x = 0 and x = 4 give (0 +
        // 12) / 4 = 3. Triggers add no weight, and with no solid shape the centre is the object's
        // origin.
        foreach (var s in _descScratch)
        {
            if (s.Proxy.Collider.isTrigger) continue;
            float v = Volume(s);
            totalVol += v; centroid += s.Pos * v;
        }
        centroid = totalVol > 0f ? centroid / totalVol : Vector3.Zero;
        var rb = e.Rigidbody;
        // A centre set on the Rigidbody wins over the computed one.
        e.ComLocal = rb != null && rb.CenterOfMassSet ? rb.RequestedCenterOfMass : centroid;

        var v0 = b.Velocity; var w0 = b.AngularVelocity;
        // Every old shape comes off before any is taken, since TakeShape reuses a shape only when
        // no body or proxy holds it.
        foreach (var p in e.Proxies)
        {
            if (p.Shape == null) continue;
            _byShape.Remove(p.Shape.ShapeId);
            if (p.Shape is ColliderShape cs) cs.Proxy = null;
            if (p.Shape.RigidBody != null) b.RemoveShape(p.Shape, MassInertiaUpdateMode.Preserve);
            p.Shape = null;
            if (p.IsTrigger) { _triggers.Remove(p); p.IsTrigger = false; }
        }
        foreach (var s in _descScratch)
        {
            // Shapes sit relative to the centre of mass, so a moved centre gives each of them a
            // new offset.
            var shape = TakeShape(s, s.Pos - e.ComLocal);
            // A collider too small to have a shape stays attached without one.
            if (shape == null) continue;
            s.Proxy.Shape = shape;
            s.Proxy.IsTrigger = s.Proxy.Collider.isTrigger;
            if (s.Proxy.IsTrigger) _triggers.Add(s.Proxy);
            _byShape[shape.ShapeId] = s.Proxy;
            if (shape is ColliderShape cs) cs.Proxy = s.Proxy;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        SortTriggers();
        _bodyBoxesStale = true;
        // Needs the measured shapes and the local centre from above, so it must run before the
        // scratch list is filled for another body.
        SetMass(e);
        b.Orientation = J(bodyRot);
        // Placed again from the object's pose, because the centre may have moved within it.
        // Without this the object would appear to jump by the difference.
        b.Position = J(bodyPos + Vector3.Transform(e.ComLocal, bodyRot));
        if (keepVelocity || b.MotionType != MotionType.Static) { b.Velocity = v0; b.AngularVelocity = w0; }
    }

    /// <summary>
    /// A point of a descendant and the descendant's rotation in the body object's frame, from the local poses in between:
    /// a round trip through world space carries the rounding of positions kilometres from the origin.
    /// </summary>
    private static bool PoseBelow(Transform body, Transform t, Vector3 point, out Vector3 pos, out Quaternion rot)
    {
        // If t is the body itself, the point comes back unchanged with no rotation.
        pos = point; rot = Quaternion.Identity;
        for (var x = t; x != null; x = x._parent)
        {
            if (x == body) return true;
            // Each turn lifts the point into the parent's frame: scale, rotate, then shift. With
            // local position (1, 0, 0), scale 2 and no rotation, (0.5, 0, 0) becomes (2, 0, 0).
            pos = x.localPosition + Vector3.Transform(x.localScale * pos, x.localRotation);
            rot = x.localRotation * rot;
        }
        return false;
    }

    /// <summary>
    /// Ordered by id, so triggers are visited in the same order however shapes were removed and
    /// added again.
    /// </summary>
    private void SortTriggers() => ListSort.Sort(_triggers, ProxyIdComparer.Instance);

    private static float Volume(in ShapeDescPose s)
    {
        // Capsules are weighed as the box of their half extents. The lower limit keeps a flat box
        // from weighing nothing: half extents (1, 1, 0) give 8 × 0.0001 = 0.0008.
        var he = s.Desc.HalfExtents * s.Scale;
        return s.Desc.Kind switch
        {
            ShapeKind.Sphere => 4.18879f * Cube(s.Desc.Radius * MaxComponent(s.Scale)),
            _ => 8f * MathF.Max(he.X, 1e-4f) * MathF.Max(he.Y, 1e-4f) * MathF.Max(he.Z, 1e-4f),
        };
    }

    private static float Cube(float x) => x * x * x;
    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>The collider's shape for this pose: the one it had, when that is free and identical, else a new one.</summary>
    private static ColliderShape? TakeShape(in ShapeDescPose s, Vector3 offset)
    {
        var col = s.Proxy.Collider;
        // The key holds all that shapes the result: size, scale, offset and rotation. A moved
        // centre of mass therefore means a different key.
        var key = new ShapeKey(s.Desc, s.Scale, offset, s.Rot);
        if (Free(col._spareShape) && col._spareShapeKey == key) return col._spareShape;
        if (Free(col._spareShape2) && col._spareShapeKey2 == key) return col._spareShape2;
        var shape = MakeShape(s, offset);
        if (shape == null) return null;
        // Two shapes are remembered, the newest first, so a collider switching between two states
        // makes no new shape after the first round.
        col._spareShape2 = col._spareShape; col._spareShapeKey2 = col._spareShapeKey;
        col._spareShape = shape; col._spareShapeKey = key;
        return shape;
    }

    private static bool Free(ColliderShape? s) => s != null && s.RigidBody == null && s.Proxy == null;

    private static ColliderShape? MakeShape(in ShapeDescPose s, Vector3 offset)
    {
        RigidBodyShape inner;
        var rot = JMatrix.CreateFromQuaternion(J(s.Rot));
        switch (s.Desc.Kind)
        {
            case ShapeKind.Sphere:
                {
                    float r = s.Desc.Radius * MaxComponent(s.Scale);
                    // Written as a negated comparison so that a NaN radius is refused too.
                    if (!(r > 1e-4f)) return null;
                    inner = new SphereShape(r);
                    break;
                }
            case ShapeKind.Capsule:
                {
                    int d = s.Desc.Direction;
                    // Height follows the scale along the capsule's axis, and the radius follows
                    // the larger of the other two.
                    float axisScale = d == 0 ? s.Scale.X : d == 1 ? s.Scale.Y : s.Scale.Z;
                    float radScale = d == 0 ? MathF.Max(s.Scale.Y, s.Scale.Z) : d == 1 ? MathF.Max(s.Scale.X, s.Scale.Z) : MathF.Max(s.Scale.X, s.Scale.Y);
                    float r = s.Desc.Radius * radScale;
                    if (!(r > 1e-4f)) return null;
                    // Height includes both round ends. Height 2 with radius 0.5 leaves a straight
                    // part of 1; height 0.8 would give a negative length and is held at 0, a ball.
                    float len = MathF.Max(0f, s.Desc.Height * axisScale - 2f * r);
                    inner = new CapsuleShape(r, len);
                    // the capsule's axis is its local y: turn it onto the chosen axis
                    if (d == 0) rot = rot * JMatrix.CreateRotationZ(MathF.PI * 0.5f);
                    else if (d == 2) rot = rot * JMatrix.CreateRotationX(MathF.PI * 0.5f);
                    break;
                }
            default:
                {
                    var size = s.Desc.HalfExtents * s.Scale * 2f;
                    // Gives flat boxes a thickness of at least a millimetre per side.
                    size = Vector3.Max(size, new Vector3(1e-3f));
                    inner = new BoxShape(size.X, size.Y, size.Z);
                    break;
                }
        }
        return new ColliderShape(inner, J(offset), rot);
    }

    private void SetMass(BodyEntry e)
    {
        var b = e.Body;
        float mass = e.Rigidbody?.mass ?? 1f;
        // inertia of the solid shapes about the centre of mass, scaled to the body's mass
        float totalVol = 0f;
        foreach (var s in _descScratch) if (!s.Proxy.Collider.isTrigger) totalVol += Volume(s);
        float ixx = 0, iyy = 0, izz = 0, ixy = 0, ixz = 0, iyz = 0;
        if (totalVol > 0f)
        {
            foreach (var s in _descScratch)
            {
                if (s.Proxy.Collider.isTrigger) continue;
                // Mass is shared out by volume: 1200 over volumes 1 and 3 gives 300 and 900.
                float m = mass * Volume(s) / totalVol;
                var he = s.Desc.HalfExtents * s.Scale;
                Vector3 dia;
                // A solid ball has 2/5 m r² about each axis. Other kinds, capsules included, use
                // the box formula, where half extents turn the usual 1/12 into 1/3.
                if (s.Desc.Kind == ShapeKind.Sphere) { float r = s.Desc.Radius * MaxComponent(s.Scale); dia = new Vector3(0.4f * m * r * r); }
                else dia = m / 3f * new Vector3(he.Y * he.Y + he.Z * he.Z, he.X * he.X + he.Z * he.Z, he.X * he.X + he.Y * he.Y);
                // rotate the diagonal tensor into the body frame: R D Rᵀ
                var R = Matrix4x4.CreateFromQuaternion(s.Rot); // row-vector: rows are the rotated axes
                // Columns of the row-vector matrix are read as rows, which gives the R for column
                // vectors that T expects.
                var r0 = new Vector3(R.M11, R.M21, R.M31);
                var r1 = new Vector3(R.M12, R.M22, R.M32);
                var r2 = new Vector3(R.M13, R.M23, R.M33);
                var d = s.Pos - e.ComLocal;
                float d2 = d.LengthSquared();
                // The part after T moves the inertia from the shape's centre to the body's. For m
                // = 2 at d = (3, 0, 0), ixx gains 0 while iyy and izz gain 2 × 9 = 18.
                ixx += T(r0, dia, r0) + m * (d2 - d.X * d.X);
                iyy += T(r1, dia, r1) + m * (d2 - d.Y * d.Y);
                izz += T(r2, dia, r2) + m * (d2 - d.Z * d.Z);
                ixy += T(r0, dia, r1) - m * d.X * d.Y;
                ixz += T(r0, dia, r2) - m * d.X * d.Z;
                iyz += T(r1, dia, r2) - m * d.Y * d.Z;
            }
        }
        // without solid colliders, the inertia of a half-metre ball
        if (totalVol <= 0f) { ixx = iyy = izz = 0.1f * mass; ixy = ixz = iyz = 0f; }
        // Tiny shapes would give a diagonal near zero and a huge inverse, so the body would spin
        // wildly at a touch. A mass of 1000 keeps each diagonal term at 1 or more.
        float floor = mass * 1e-3f;
        if (ixx < floor) ixx = floor;
        if (iyy < floor) iyy = floor;
        if (izz < floor) izz = floor;
        var inertia = new JSymmetricMatrix(ixx, ixy, ixz, iyy, iyz, izz);
        // The last argument says that these are the mass and inertia themselves, not their
        // inverses.
        b.SetMassInertia(inertia, mass, false);
    }

    /// <summary>One entry of R D Rᵀ: rows a and b of R, diagonal D.</summary>
    private static float T(Vector3 a, Vector3 dia, Vector3 b)
    {
        float sum = 0;
        sum += a.X * dia.X * b.X;
        sum += a.Y * dia.Y * b.Y;
        sum += a.Z * dia.Z * b.Z;
        return sum;
    }

    /// <summary>
    /// Goes through a full rebuild because SetMass works from the shapes measured there.
    /// </summary>
    internal void OnMassChanged(Rigidbody rb) { if (rb._entry != null) MarkShapesDirty(rb._entry); }

    internal void OnCenterOfMassChanged(Rigidbody rb)
    {
        var e = rb._entry;
        if (e == null) return;
        var want = rb.CenterOfMassSet ? rb.RequestedCenterOfMass : (Vector3?)null;
        // A wanted centre within a millionth of a unit of the present one is not worth a rebuild.
        // Going back to the computed centre has no value to compare and goes ahead.
        if (want.HasValue && Vector3.DistanceSquared(want.Value, e.ComLocal) < 1e-12f) return;
        MarkShapesDirty(e);
    }

    private void ApplyBodySettings(BodyEntry e)
    {
        var rb = e.Rigidbody;
        // Static entries have no Rigidbody and keep what CreateBody gave them.
        if (rb == null) return;
        var b = e.Body;
        var mt = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != mt) b.MotionType = mt;
        b.AffectedByGravity = rb.useGravity;
        b.AllowedMotion = ToAxes(rb.constraints);
        b.EnableCcd = !rb.isKinematic && SpeculativeContacts;
    }

    /// <summary>Continuous collision for dynamic bodies, so fast cars neither tunnel nor snag. Default on.</summary>
    public bool SpeculativeContacts { get; set; } = true;

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        // Starts with every axis free and takes away the frozen ones, so no constraint at all
        // means full movement.
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        var e = rb._entry; if (e == null) return;
        // Read before the motion type changes and written back for a dynamic body, so the switch
        // does not cost it its speed. A kinematic body starts from rest.
        var v = e.Body.Velocity; var w = e.Body.AngularVelocity;
        ApplyBodySettings(e);
        if (!rb.isKinematic) { e.Body.Velocity = v; e.Body.AngularVelocity = w; }
        else { e.Body.Velocity = JVector.Zero; e.Body.AngularVelocity = JVector.Zero; }
        e.Body.SetActivationState(true);
    }

    /// <summary>
    /// Woken as well, since a sleeping body would not start to fall when gravity is turned on.
    /// </summary>
    internal void OnGravityFlagChanged(Rigidbody rb) { if (rb._entry != null) { ApplyBodySettings(rb._entry); Wake(rb._entry); } }
    internal void OnConstraintsChanged(Rigidbody rb) { if (rb._entry != null) { ApplyBodySettings(rb._entry); Wake(rb._entry); } }

    // ---------------- body state ----------------

    internal Vector3 GetComWorld(BodyEntry e) => V(e.Body.Position);
    internal Vector3 GetVelocity(BodyEntry e) => V(e.Body.Velocity);
    internal Vector3 GetAngularVelocity(BodyEntry e) => V(e.Body.AngularVelocity);

    // Velocities are written into the body's data: the library's setters also refresh the body's tree entry at once,
    // which the step does anyway for every awake body before it looks for pairs (the body is woken here), and the
    // entry's box holds the body's shapes either way, so queries in between find the same.
    internal void SetVelocity(BodyEntry e, Vector3 v)
    {
        // A non-finite value is ignored and the old velocity stays, as NaN would spread into the
        // body's position.
        if (!IsFinite(v)) return;
        e.Body.Data.Velocity = J(v);
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    internal void SetAngularVelocity(BodyEntry e, Vector3 w)
    {
        if (!IsFinite(w)) return;
        e.Body.Data.AngularVelocity = J(w);
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    internal Vector3 GetPosition(BodyEntry e)
    {
        // Undoes the shift to the centre of mass: a body at height 2.5 with a local centre of (0,
        // 0.5, 0) and no rotation gives an object at height 2.
        var q = Q(e.Body.Orientation);
        return V(e.Body.Position) - Vector3.Transform(e.ComLocal, q);
    }

    internal Quaternion GetRotation(BodyEntry e) => Q(e.Body.Orientation);

    internal void MovePosition(BodyEntry e, Vector3 p)
    {
        if (!IsFinite(p)) return;
        if (e.Body.MotionType == MotionType.Kinematic)
        {
            e.HasMoveTarget = true; e.MovePosition = p;
            // The move target always carries a rotation. Unless one was asked for, it is the
            // present one, so the body does not turn.
            if (!e.HasMoveRotation) e.MoveRotation = Q(e.Body.Orientation);
            e.Body.SetActivationState(true);
        }
        else e.Object.transform.position = p;
    }

    internal void MoveRotation(BodyEntry e, Quaternion r)
    {
        if (e.Body.MotionType == MotionType.Kinematic)
        {
            // The counterpart of MovePosition: with no target yet, the present position fills in.
            // The two calls can come in either order without one undoing the other.
            if (!e.HasMoveTarget) { e.HasMoveTarget = true; e.MovePosition = GetPosition(e); }
            e.HasMoveRotation = true; e.MoveRotation = Quaternion.Normalize(r);
            e.Body.SetActivationState(true);
        }
        else e.Object.transform.rotation = r;
    }

    /// <summary>
    /// Static bodies are left out of both waking and sleeping.
    /// </summary>
    internal void Wake(BodyEntry e) { if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true); }
    internal void Sleep(BodyEntry e) { if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(false); }
    internal bool IsSleeping(BodyEntry e) => !e.Body.IsActive;

    internal void AddVelocity(BodyEntry e, Vector3 dv, Vector3 dw)
    {
        // Static and kinematic bodies ignore added velocity. The amounts are changes of velocity,
        // so mass plays no part.
        if (e.Body.MotionType != MotionType.Dynamic) return;
        e.Body.Data.Velocity += J(dv);
        e.Body.Data.AngularVelocity += J(dw);
        e.Body.SetActivationState(true);
    }

    internal void ApplyAngularImpulse(BodyEntry e, Vector3 impulse)
    {
        if (e.Body.MotionType != MotionType.Dynamic) return;
        // Taken by reference, so the addition below changes the body's own state and not a copy.
        ref var d = ref e.Body.Data;
        var j = J(impulse);
        // The world-space inverse inertia turns the impulse into a change of spin, so a body with
        // twice the inertia gains half as much.
        d.AngularVelocity += JVector.Transform(j, d.InverseInertiaWorld);
        e.Body.SetActivationState(true);
    }

    private sealed class ProxyIdComparer : IComparer<ColliderProxy>
    {
        /// <summary>
        /// One shared instance, so sorting needs no new comparer each time.
        /// </summary>
        public static readonly ProxyIdComparer Instance = new();
        public int Compare(ColliderProxy? x, ColliderProxy? y) => x!.Id.CompareTo(y!.Id);
    }
}
