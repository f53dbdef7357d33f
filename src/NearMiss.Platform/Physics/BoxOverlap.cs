/*
 * Reduces box colliders to a world centre, rotation and half extents, and tests two such boxes for
 * overlap. The test tries 15 axes, the three face normals of each box and then their nine edge
 * cross products, and returns false at the first one where the projected centre distance exceeds
 * the summed projected radii. Touching boxes count as overlapping, because the comparisons are
 * strict.
 */
using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>Separating-axis test of two oriented boxes (world frame): the cheap exact test for box triggers.</summary>
internal static class BoxOverlap
{
    public static void WorldBox(BoxCollider box, out Vector3 center, out Quaternion rotation, out Vector3 halfExtents)
    {
        var t = box.transform;
        center = t.TransformPoint(box.center);
        rotation = t.rotation;
        // Absolute values keep the extents non-negative under mirrored scale: size 2 at scale -3
        // gives 3.
        halfExtents = Vector3.Abs(box.size) * 0.5f * Vector3.Abs(t.lossyScale);
    }

    public static bool Overlaps(Vector3 ca, Quaternion qa, Vector3 ea, Vector3 cb, Quaternion qb, Vector3 eb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, qa); a[1] = Vector3.Transform(Vector3.UnitY, qa); a[2] = Vector3.Transform(Vector3.UnitZ, qa);
        b[0] = Vector3.Transform(Vector3.UnitX, qb); b[1] = Vector3.Transform(Vector3.UnitY, qb); b[2] = Vector3.Transform(Vector3.UnitZ, qb);
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                // The small bias stops near-parallel edges, whose cross product is almost zero,
                // from reporting a false separation through rounding.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var d = cb - ca;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++) t[i] = Vector3.Dot(d, a[i]);
        float Ea(int i) => i == 0 ? ea.X : i == 1 ? ea.Y : ea.Z;
        float Eb(int i) => i == 0 ? eb.X : i == 1 ? eb.Y : eb.Z;
        for (int i = 0; i < 3; i++)
        {
            float rb = Eb(0) * ar[i * 3] + Eb(1) * ar[i * 3 + 1] + Eb(2) * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > Ea(i) + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = Ea(0) * ar[j] + Ea(1) * ar[3 + j] + Ea(2) * ar[6 + j];
            // Projects the centre offset onto b's axis j from its components in a's frame.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + Eb(j)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis a[i] × b[j] stays unnormalised, since its length scales both sides of
                // the comparison alike.
                float ra = Ea(i1) * ar[i2 * 3 + j] + Ea(i2) * ar[i1 * 3 + j];
                float rb = Eb(j1) * ar[i * 3 + j2] + Eb(j2) * ar[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }
}
