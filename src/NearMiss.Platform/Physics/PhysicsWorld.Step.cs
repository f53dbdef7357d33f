/*
 * Advances the physics by one fixed step: bodies are prepared, Jitter2 steps them, and the
 * resulting poses go back to the transforms before contacts and triggers are looked for. While
 * Jitter2 steps, it calls back into PreSubStep, where forces, wheels and joints act on the bodies.
 * PreStep has to come first, as it turns kinematic targets into velocities and readies the wheels;
 * PostStep has to follow, as it clears the accumulated forces and the reached targets. Notices go
 * out only once _stepping is false again.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NearMiss.Platform.Core;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Wheels attached to a body, filled by AddWheelTo and emptied by RemoveWheel; PostStep walks
    /// it for AfterStep.
    /// </summary>
    private readonly List<WheelCollider> _wheels = new(8);
    /// <summary>
    /// Length of the whole step, kept for GatherWheelCandidates: that runs inside a sub-step, where
    /// only the shorter sub-step time is passed down.
    /// </summary>
    private float _stepDt;

    public void FixedStep(float dt)
    {
        if (_entries.Count == 0) return;
        // ProfiledStep repeats the sequence below, so a stage added or moved here has to change
        // there too.
        if (Profiler.Enabled) { ProfiledStep(dt); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepping = true;
        // A new index makes each body's WheelBoxStep stale, so its first sub-step with wheels
        // gathers the ray candidates afresh.
        _stepIndex++;
        _stepDt = dt;
        try
        {
            FlushDirty();
            PreStep(dt);
            // Before the Jitter2 step, whose narrow phase walks every slot of the table.
            CompactPairTable();
            long j0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _world.Step(dt, false);
            LastSolverMicroseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - j0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            PostStep(dt);
            DetectContacts();
            DetectTriggers();
        }
        finally { _stepping = false; }
        // Handlers run with _stepping already cleared, even after a step that threw and was caught
        // further up; the flush after them takes in what they changed.
        FlushDirty();
        DeliverNotices();
        FlushDirty();
        LastStepMicroseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>
    /// Profiler section ids indexed by StepSection, made on the first profiled step.
    /// </summary>
    private int[]? _sections;
    private ProfileSample _wheelSample;

    /// <summary>
    /// The order has to match the names array in ProfiledStep, which fills the ids by position;
    /// Count stays last, as it sizes the array.
    /// </summary>
    private enum StepSection { PreStep, Wheels, BroadPhase, NarrowPhase, Solver, OtherJitter, Jitter, PostStep, Contacts, Triggers, Notices, Count }

    /// <summary>The step of <see cref="FixedStep"/> with its stages measured for the profiler.</summary>
    private void ProfiledStep(float dt)
    {
        if (_sections == null)
        {
            _sections = new int[(int)StepSection.Count];
            string[] names = ["pre-step (poses, kinematic targets, wheel set-up)", "wheels (rays, suspension, tyres)", "broad phase",
                "narrow phase", "solver", "other Jitter2 stages", "Jitter2 step (whole)", "post-step (poses back to transforms)", "contacts",
                "triggers", "notices (OnCollision/OnTrigger handlers)"];
            for (int i = 0; i < names.Length; i++) _sections[i] = Profiler.Section("Physics " + names[i]);
        }
        var s = _sections;
        _stepping = true;
        _stepIndex++;
        _stepDt = dt;
        try
        {
            var sample = Profiler.Begin();
            FlushDirty();
            PreStep(dt);
            Profiler.End(s[(int)StepSection.PreStep], sample);
            CompactPairTable();
            // PreSubStep adds to this for each body with wheels in each sub-step, so it starts
            // from zero here.
            _wheelSeconds = 0;
            sample = Profiler.Begin();
            _world.Step(dt, false);
            Profiler.End(s[(int)StepSection.Jitter], sample);
            var t = _world.DebugTimings;
            double jitterMs = 0;
            for (int i = 0; i < t.Length; i++) jitterMs += t[i];
            double broad = t[(int)World.Timings.BroadPhase], narrow = t[(int)World.Timings.NarrowPhase], solve = t[(int)World.Timings.Solve];
            double pre = t[(int)World.Timings.PreStep], post = t[(int)World.Timings.PostStep];
            Profiler.Add(s[(int)StepSection.Wheels], _wheelSeconds);
            Profiler.Add(s[(int)StepSection.BroadPhase], broad / 1000);
            Profiler.Add(s[(int)StepSection.NarrowPhase], narrow / 1000);
            // Wheels run in the sub-step callback, so their time is taken out of the solver's: 3
            // ms of solving with 0.001 s of wheels leaves 0.002 s. The two come from separate
            // measurements, hence the floor at zero.
            Profiler.Add(s[(int)StepSection.Solver], Math.Max(0, solve / 1000 - _wheelSeconds));
            Profiler.Add(s[(int)StepSection.OtherJitter], (jitterMs - broad - narrow - solve - pre - post) / 1000);
            sample = Profiler.Begin();
            PostStep(dt);
            Profiler.End(s[(int)StepSection.PostStep], sample);
            sample = Profiler.Begin();
            DetectContacts();
            Profiler.End(s[(int)StepSection.Contacts], sample);
            sample = Profiler.Begin();
            DetectTriggers();
            Profiler.End(s[(int)StepSection.Triggers], sample);
        }
        finally { _stepping = false; }
        var n = Profiler.Begin();
        FlushDirty();
        DeliverNotices();
        FlushDirty();
        Profiler.End(s[(int)StepSection.Notices], n);
    }

    private double _wheelSeconds;

    /// <summary>Microseconds of the last step spent inside Jitter2 (detection, solver, wheels), diagnostics.</summary>
    public double LastSolverMicroseconds { get; private set; }

    /// <summary>Jitter2's own stage timings of the last step (ms, indexed by its Timings enum), diagnostics.</summary>
    public ReadOnlySpan<double> SolverStageTimings => _world.DebugTimings;

    private void PreStep(float dt)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var b = e.Body;
            if (b.MotionType == MotionType.Static)
            {
                // a static collider below a moved parent (a recycled road piece) hears no pose notice of its own
                if (e.Object.transform.parent != null) FollowParent(e);
                continue;
            }
            RecordPrevPose(e);
            // Taken before a move target below overwrites the velocities.
            e.PreVelocity = V(b.Velocity);
            e.PreAngularVelocity = V(b.AngularVelocity);
            if (e.HasMoveTarget && b.MotionType == MotionType.Kinematic)
            {
                // reach the target exactly at the end of the step
                var q = Q(b.Orientation);
                // The target is a pose of the transform's origin, while Jitter2 places a body by
                // its centre of mass, so the rotated local offset is added.
                var targetCom = e.MovePosition + Vector3.Transform(e.ComLocal, e.MoveRotation);
                b.Velocity = J((targetCom - V(b.Position)) / dt);
                var dq = e.MoveRotation * Quaternion.Inverse(q);
                // q and -q are the same rotation; a positive W picks the short way round. A 10°
                // turn stored with W = -0.996 would otherwise come out as 350°.
                if (dq.W < 0) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                var w = Vector3.Zero;
                // With hardly any turn the axis has no usable length to divide by, so the spin
                // stays zero.
                if (sinHalf > 1e-7f)
                {
                    // A quarter turn has sinHalf = W = 0.707, so the angle is 2 · π/4 = 1.571 rad;
                    // over 0.02 s that is 78.5 rad/s.
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                }
                b.AngularVelocity = J(w);
            }
            var rb = e.Rigidbody;
            // Has to happen before the Jitter2 step: motor torque can wake a sleeping body here,
            // and PreSubStep skips inactive ones.
            if (rb != null && e.Wheels.Count > 0 && b.MotionType == MotionType.Dynamic) PrepareWheels(e, rb);
        }
    }

    private void FollowParent(BodyEntry e)
    {
        var t = e.Object.transform;
        var pos = t.position;
        var rot = t.rotation;
        if (pos == e.CurrPos && rot == e.CurrRot) return;
        // One NaN or infinite component makes the sum non-finite; the body then keeps its last
        // pose.
        if (!IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) return;
        // Previous and current pose are set alike, so the jump does not read as motion.
        e.CurrPos = e.PrevPos = pos;
        e.CurrRot = e.PrevRot = rot;
        e.Body.Orientation = J(rot);
        e.Body.Position = J(pos + Vector3.Transform(e.ComLocal, rot));
    }

    private void PreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var rb = e.Rigidbody;
            if (rb == null) continue;
            var b = e.Body;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            if (rb._force != Vector3.Zero || rb._accel != Vector3.Zero || rb._torque != Vector3.Zero || rb._angularAccel != Vector3.Zero)
            {
                ref var d = ref b.Data;
                var im = d.InverseMassVector;
                var f = J(rb._force * h);
                var a = J(rb._accel * h);
                // Force is scaled by inverse mass, acceleration is not; an axis with zero inverse
                // mass takes neither. 1000 N for 0.005 s at an inverse mass of 0.001 adds 0.005
                // m/s.
                d.Velocity += new JVector(f.X * im.X, f.Y * im.Y, f.Z * im.Z)
                            + new JVector(im.X != 0 ? a.X : 0, im.Y != 0 ? a.Y : 0, im.Z != 0 ? a.Z : 0);
                var iw = d.InverseInertiaWorld;
                d.AngularVelocity += JVector.Transform(J(rb._torque * h), iw);
                if (rb._angularAccel != Vector3.Zero)
                {
                    // mass-independent: scale through the inertia so locked axes stay locked
                    var aa = J(rb._angularAccel * h);
                    // The inverse inertia serves only as a test here: a world axis with a zero
                    // diagonal entry gets nothing, the others the full acceleration times h.
                    d.AngularVelocity += new JVector(iw.M11 != 0 ? aa.X : 0, iw.M22 != 0 ? aa.Y : 0, iw.M33 != 0 ? aa.Z : 0);
                }
            }
            if (e.Wheels.Count > 0)
            {
                if (Profiler.Enabled) _wheelSample = Profiler.Begin();
                // After the forces above, so springs and tyres see the velocity those have already
                // changed.
                SimulateWheels(e, h, ts.SubstepCount);
                if (Profiler.Enabled) _wheelSeconds += (System.Diagnostics.Stopwatch.GetTimestamp() - _wheelSample.Ticks) / (double)System.Diagnostics.Stopwatch.Frequency;
            }
        }
        StepJoints(h);
    }

    private void PostSubStep(TimeStep ts) { }

    private void PostStep(float dt)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var b = e.Body;
            if (b.MotionType == MotionType.Static) continue;
            var rb = e.Rigidbody!;
            // Only after the last sub-step, since each sub-step applies the same force and torque
            // for its share of the time.
            rb.ClearAccumulators();
            if (e.HasMoveTarget)
            {
                // A target lasts one step. The velocity that reached it is dropped too, or the
                // body would coast on in the next step.
                e.HasMoveTarget = false; e.HasMoveRotation = false;
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            }
            // A sleeping body keeps its transform; levelling the two poses ends the motion
            // recorded in its last active step.
            if (!b.IsActive) { if (e.HasPoses) { e.PrevPos = e.CurrPos; e.PrevRot = e.CurrRot; } continue; }
            if (b.MotionType == MotionType.Dynamic)
            {
                ref var d = ref b.Data;
                // Dividing by 1 + drag · dt slows but cannot reverse the motion: drag 100 at 0.02
                // s leaves a third, where 1 - drag · dt would give -1.
                if (rb.drag > 0f) d.Velocity *= 1f / (1f + rb.drag * dt);
                if (rb.angularDrag > 0f) d.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
                float wmax = rb.maxAngularVelocity;
                float w2 = d.AngularVelocity.LengthSquared();
                // Scaling the whole vector keeps the spin axis: 14 rad/s with a limit of 7 is
                // halved.
                if (w2 > wmax * wmax) d.AngularVelocity *= wmax / MathF.Sqrt(w2);
            }
            var q = Q(b.Orientation);
            // Undoes the centre-of-mass offset that PreStep and FollowParent add.
            var p = V(b.Position) - Vector3.Transform(e.ComLocal, q);
            e.Object.transform.SetWorldPose(p, q);
            RecordCurrPose(e, p, q);
        }
        // Runs once the poses above are written back, sleeping bodies' wheels included.
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].AfterStep(dt);
    }
}
