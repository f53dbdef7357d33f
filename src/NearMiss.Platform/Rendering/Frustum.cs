/*
 * Turns a view-projection matrix into six inward-facing planes, then tests spheres and boxes
 * against them. A shape is rejected once it lies wholly behind one plane, so some shapes just
 * outside a corner still pass.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>Six planes of a camera's view volume (normals inwards), for culling by bounds.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>Planes of a view-projection matrix in the row-vector convention (v × M).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With v × M, each clip coordinate is v dotted with a column, so x >= -w becomes (c4 + c1)
        // · v >= 0. The near plane c4 + c3 assumes depth from -1 to 1.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1),
            _r = Norm(c4 - c1),
            _b = Norm(c4 + c2),
            _t = Norm(c4 - c2),
            _n = Norm(c4 + c3),
            _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        // Dividing W too makes Dist a true distance, comparable with a radius; a near-zero normal
        // stays undivided.
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    private static float Dist(in Vector4 p, Vector3 x) => p.X * x.X + p.Y * x.Y + p.Z * x.Z + p.W;

    public readonly bool Intersects(Vector3 center, float radius) =>
        Dist(_l, center) >= -radius && Dist(_r, center) >= -radius && Dist(_b, center) >= -radius &&
        Dist(_t, center) >= -radius && Dist(_n, center) >= -radius && Dist(_f, center) >= -radius;

    public readonly bool Intersects(in Bounds b) =>
        Box(_l, b) && Box(_r, b) && Box(_b, b) && Box(_t, b) && Box(_n, b) && Box(_f, b);

    private static bool Box(in Vector4 p, in Bounds b)
    {
        // Half size along the normal: extents (1, 2, 3) and normal (0.6, 0.8, 0) give 2.2.
        float r = b.extents.X * MathF.Abs(p.X) + b.extents.Y * MathF.Abs(p.Y) + b.extents.Z * MathF.Abs(p.Z);
        return Dist(p, b.center) >= -r;
    }
}
