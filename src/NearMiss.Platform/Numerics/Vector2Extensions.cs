/*
 * Adds lower-case members to Vector2 that forward to System.Numerics.
 */
using System.Numerics;

namespace NearMiss.Platform.Numerics;

/// <summary>Game-engine style members for <see cref="Vector2"/>.</summary>
public static class Vector2Extensions
{
    extension(Vector2 v)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public float magnitude => v.Length();
        // The limit is on squared length, so vectors up to about 1e-5 long give zero.
        public Vector2 normalized => v.LengthSquared() > 1e-10f ? v / v.Length() : Vector2.Zero;
    }
}
