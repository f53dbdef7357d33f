using System.Numerics;
using Jitter2.LinearMath;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private void AddWheel(WheelCollider w)
    {
        if (w._entry != null) return;
        var rb = BodyFor(w.gameObject);
        if (rb?._entry == null) return; // the body takes its wheels when it is enabled
        AddWheelTo(w, rb._entry);
    }

    private void AddWheelTo(WheelCollider w, BodyEntry e)
    {
        if (w._entry != null) return;
        w._entry = e;
        e.Wheels.Add(w);
        KeepAwake(e);
        _wheels.Add(w);
    }

    /// <summary>Bodies driven by wheels or joints never sleep: their springs act outside the solver's island test.</summary>
    private static void KeepAwake(BodyEntry e) => e.Body.DeactivationTime = TimeSpan.FromDays(1);

    private void RemoveWheel(WheelCollider w)
    {
        var e = w._entry;
        if (e == null) return;
        e.Wheels.Remove(w);
        _wheels.Remove(w);
        w._entry = null;
        w._grounded = false;
    }

    /// <summary>Mounts, sub-step counts and the static load each wheel carries, from the body's pose at the step start.</summary>
    private void PrepareWheels(BodyEntry e, Rigidbody rb)
    {
        var b = e.Body;
        var com = V(b.Position);
        var q = Q(b.Orientation);
        var inv = Quaternion.Inverse(q);
        float speed = V(b.Velocity).Length();
        var wheels = e.Wheels;
        int n = wheels.Count;
        bool wake = false;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            w.Prepare(com, inv, speed, _world.SubstepCount);
            if (w.motorTorque != 0f) wake = true;
        }
        if (wake && !b.IsActive) b.SetActivationState(true);
        // loads L with ΣL = m·g and no moment about the centre of mass (least-squares spread over the wheels)
        float mg = rb.useGravity ? rb.mass * Gravity.Length() : 0f;
        double s1 = n, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var m = wheels[i].MountLocal;
            sx += m.X; sz += m.Z; sxx += m.X * m.X; szz += m.Z * m.Z; sxz += m.X * m.Z;
        }
        // solve [[n, sx, sz],[sx, sxx, sxz],[sz, sxz, szz]] y = (mg, 0, 0)
        double a11 = s1, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        double y1, y2, y3;
        if (Math.Abs(det) > 1e-9)
        {
            y1 = mg * (a22 * a33 - a23 * a23) / det;
            y2 = mg * -(a12 * a33 - a13 * a23) / det;
            y3 = mg * (a12 * a23 - a13 * a22) / det;
        }
        else { y1 = n > 0 ? mg / n : 0; y2 = y3 = 0; }
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var m = wheels[i].MountLocal;
            float l = (float)(y1 + y2 * m.X + y3 * m.Z);
            wheels[i]._sprungLoad = MathF.Max(0f, l);
            sum += wheels[i]._sprungLoad;
        }
        if (sum > 1e-6f) for (int i = 0; i < n; i++) wheels[i]._sprungLoad *= mg / sum;
    }

    /// <summary>
    /// Collects once per step the tree entries around the wheels' rays, with room for the body's motion over the step:
    /// the rays of all sub-steps then test only these instead of walking the tree each time (a ray that leaves the box
    /// walks the tree as before, so the result is the same).
    /// </summary>
    private void GatherWheelCandidates(BodyEntry e)
    {
        ref var d = ref e.Body.Data;
        var com = V(d.Position);
        var q = Q(d.Orientation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        var wheels = e.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var mount = com + Vector3.Transform(w.MountLocal, q);
            var end = mount - Vector3.Transform(w.UpLocal, q) * w.RayLength;
            min = Vector3.Min(min, Vector3.Min(mount, end));
            max = Vector3.Max(max, Vector3.Max(mount, end));
            reach = MathF.Max(reach, w.MountLocal.Length() + w.RayLength);
        }
        e.WheelCandidates.Clear();
        e.WheelBoxStep = _stepIndex;
        float margin = (V(d.Velocity).Length() + V(d.AngularVelocity).Length() * reach) * _stepDt * 2f + 0.5f;
        if (wheels.Count == 0 || !IsFinite(min) || !IsFinite(max) || !float.IsFinite(margin)) { e.WheelBox = default; return; }
        e.WheelBox = new JBoundingBox(J(min - new Vector3(margin)), J(max + new Vector3(margin)));
        var sink = new ProxySink(e.WheelCandidates);
        _world.DynamicTree.Query(ref sink, in e.WheelBox);
        // what no wheel ray of this body can hit in this step goes now, not in every ray of every sub-step: the
        // body's own colliders, triggers, shapes without a collider (the layer test stays with each ray)
        var list = e.WheelCandidates;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = ProxyOf(list[i]);
            if (p == null || p.IsTrigger || p.Owner == e || p.Collider._gameObject == null) continue;
            list[kept++] = list[i];
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void SimulateWheels(BodyEntry e, float h, int substeps)
    {
        if (e.WheelBoxStep != _stepIndex) GatherWheelCandidates(e);
        var wheels = e.Wheels;
        int it = 1;
        for (int i = 0; i < wheels.Count; i++) it = Math.Max(it, wheels[i]._iterations);
        float hw = h / it;
        // all springs first, then all tyres: a tyre then sees the body as the four springs left it. Tyres are solved
        // one after another, so the first one's impulse biases the rest: solved always left first, a straight-running
        // car crept left. Alternating left and right cancels most of that bias.
        for (int k = 0; k < it; k++)
        {
            for (int i = 0; i < wheels.Count; i++) if (wheels[i].enabled) wheels[i].Suspension(this, e, hw);
            // every other pass swaps each pair (wheels come in left/right pairs)
            bool swap = (e.WheelPass++ & 1) != 0;
            for (int n = 0; n < wheels.Count; n++)
            {
                int j = swap && (n ^ 1) < wheels.Count ? n ^ 1 : n;
                var w = wheels[j];
                if (w.enabled) w.Tyre(e, hw);
            }
        }
    }
}
