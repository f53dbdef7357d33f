using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>Bounds helpers the renderer needs (object-space boxes into world space).</summary>
public static class BoundsExtensions
{
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(b.center, m);
        var x = b.extents;
        // |M| · extents gives the new half size without visiting the corners
        Vector3 e = new(
            MathF.Abs(m.M11) * x.X + MathF.Abs(m.M21) * x.Y + MathF.Abs(m.M31) * x.Z,
            MathF.Abs(m.M12) * x.X + MathF.Abs(m.M22) * x.Y + MathF.Abs(m.M32) * x.Z,
            MathF.Abs(m.M13) * x.X + MathF.Abs(m.M23) * x.Y + MathF.Abs(m.M33) * x.Z);
        return new Bounds { center = c, extents = e };
    }
}
