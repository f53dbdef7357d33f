using System.Numerics;

namespace NearMiss.Platform.Numerics;

/// <summary>
/// Members the game code reads like a game engine's: <c>Vector3.forward</c>, <c>v.magnitude</c>,
/// <c>Quaternion.Euler(x, y, z)</c>, <c>q.eulerAngles</c>. World frame: x right, y up, z forward (left-handed);
/// a positive yaw turns +z towards +x. Euler angles in degrees, applied roll (z), pitch (x), then yaw (y).
/// </summary>
public static class VectorExtensions
{
    extension(Vector3 v)
    {
        public static Vector3 forward => new(0, 0, 1);
        public static Vector3 back => new(0, 0, -1);
        public static Vector3 up => new(0, 1, 0);
        public static Vector3 down => new(0, -1, 0);
        public static Vector3 right => new(1, 0, 0);
        public static Vector3 left => new(-1, 0, 0);
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;

        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
        public Vector3 normalized => v.LengthSquared() > 1e-10f ? v / v.Length() : Vector3.Zero;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
        {
            Vector3 d = target - current;
            float len = d.Length();
            if (len <= maxDelta || len < 1e-9f) return target;
            return current + d / len * maxDelta;
        }
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
        public static Vector3 ProjectOnPlane(Vector3 x, Vector3 normal)
        {
            float sq = normal.LengthSquared();
            if (sq < 1e-12f) return x;
            return x - normal * (Vector3.Dot(x, normal) / sq);
        }
        public static Vector3 Project(Vector3 x, Vector3 onNormal)
        {
            float sq = onNormal.LengthSquared();
            if (sq < 1e-12f) return Vector3.Zero;
            return onNormal * (Vector3.Dot(x, onNormal) / sq);
        }
        /// <summary>Unsigned angle in degrees.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1e-15f) return 0f;
            return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
        }
        /// <summary>Signed angle in degrees about <paramref name="axis"/>; positive is clockwise looking down the axis in our left-handed frame.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float ang = Vector3.Angle(from, to);
            float s = Vector3.Dot(axis, Vector3.Cross(from, to));
            return s < 0 ? -ang : ang;
        }
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
        public static Vector3 ClampMagnitude(Vector3 x, float max)
        {
            float sq = x.LengthSquared();
            return sq > max * max ? x / MathF.Sqrt(sq) * max : x;
        }
    }

    extension(Quaternion q)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation from Euler angles in degrees (roll about z, then pitch about x, then yaw about y).</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);
        public static Quaternion Euler(Vector3 e) => Quaternion.Euler(e.X, e.Y, e.Z);

        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            Quaternion.CreateFromAxisAngle(axis.normalized, degrees * Mathf.Deg2Rad);

        /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            Vector3 f = forward.normalized;
            if (f == Vector3.Zero) return Quaternion.Identity;
            Vector3 r = Vector3.Cross(upwards, f);
            if (r.LengthSquared() < 1e-10f)
                r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
            r = Vector3.Normalize(r);
            Vector3 u = Vector3.Cross(f, r);
            // Columns are the rotated basis vectors (right, up, forward); System.Numerics is row-vector.
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0,
                u.X, u.Y, u.Z, 0,
                f.X, f.Y, f.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        public static Quaternion Inverse(Quaternion x) => Quaternion.Inverse(x);

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle < 1e-4f) return to;
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }
        /// <summary>Angle in degrees between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        }

        /// <summary>Euler angles in degrees, each in [0, 360).</summary>
        public Vector3 eulerAngles => QuaternionMath.ToEuler(q);

        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }
}
