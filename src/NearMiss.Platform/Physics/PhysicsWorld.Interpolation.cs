/*
 * Draws interpolated bodies at a smoothed pose while each entry keeps the simulated one.
 * RecordPrevPose and RecordCurrPose store the last two simulated poses, AfterFixedSteps writes a
 * blended or extrapolated pose to the transform and sets Displaced, and BeforeFrame uses that flag
 * to put CurrPos and CurrRot back.
 */
using System.Numerics;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies with interpolation on are drawn between their last two simulated poses (or ahead of the last by their velocity).</summary>
    public void AfterFixedSteps()
    {
        float alpha = _engine.FixedStepAlpha;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var rb = e.Rigidbody;
            if (rb == null || rb.interpolation == RigidbodyInterpolation.None || !e.HasPoses || !e.Body.IsActive) continue;
            Vector3 p; Quaternion q;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(e.PrevPos, e.CurrPos, alpha);
                q = Quaternion.Slerp(e.PrevRot, e.CurrRot, alpha);
            }
            else
            {
                // Alpha is a fraction of a fixed step: at 0.5 with a 0.02 s step, the body is
                // carried 0.01 s past its current pose.
                float t = alpha * _engine.FixedDeltaTime;
                p = e.CurrPos + V(e.Body.Velocity) * t;
                var w = V(e.Body.AngularVelocity);
                float a = w.Length() * t;
                // The spin is in world axes, so its turn multiplies on the left; a tiny angle
                // skips the division by a near-zero length.
                q = a > 1e-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), a) * e.CurrRot) : e.CurrRot;
            }
            e.Object.transform.SetWorldPose(p, q);
            e.Displaced = true;
        }
    }

    /// <summary>Puts the simulated poses back before the frame's fixed steps, so game code there sees the bodies where they are.</summary>
    public void BeforeFrame()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Displaced) continue;
            e.Displaced = false;
            e.Object.transform.SetWorldPose(e.CurrPos, e.CurrRot);
        }
    }

    private void RecordPrevPose(BodyEntry e)
    {
        if (e.Rigidbody == null || e.Rigidbody.interpolation == RigidbodyInterpolation.None) return;
        // Before any pose is recorded there is nothing to shift, so the body's present pose is
        // read instead.
        if (!e.HasPoses) { e.PrevPos = GetPosition(e); e.PrevRot = GetRotation(e); }
        else { e.PrevPos = e.CurrPos; e.PrevRot = e.CurrRot; }
    }

    private static void RecordCurrPose(BodyEntry e, Vector3 p, Quaternion q)
    {
        e.CurrPos = p; e.CurrRot = q; e.HasPoses = true;
    }
}
