using System.Numerics;

namespace NearMiss.Platform.Numerics;

/// <summary>Conversions between rotations and Euler angles (degrees; roll z, then pitch x, then yaw y).</summary>
public static class QuaternionMath
{
    /// <summary>Euler angles in degrees, each wrapped to [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        float x, y, z;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            x = f.Y < 0 ? 90f : -90f;
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X) * Mathf.Rad2Deg;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Mathf.Rad2Deg;
            y = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            z = MathF.Atan2(r.Y, u.Y) * Mathf.Rad2Deg;
        }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    /// <summary>Wraps degrees into [0, 360).</summary>
    public static float Wrap(float deg)
    {
        float w = deg % 360f;
        if (w < 0f) w += 360f;
        if (w >= 360f) w -= 360f;
        return w;
    }
}
