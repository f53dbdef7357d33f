/*
 * Draws roadside scenery by appending boxes and faces to mesh builders the caller owns, so many
 * props can end up in one mesh. Each method takes a position and sizes and sets the builder colour
 * before adding shapes, leaving the last colour behind. Parts that glow go to a separate builder.
 * Variation comes from a passed random generator or, for hills, from a seed.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Road;

/// <summary>Low-poly road-side props drawn into a shared builder (trees, lamp posts, signs, buildings, hills, clouds).</summary>
public static class Props
{
    /// <summary>
    /// The position p is the foot of the trunk and the other parts scale with h, except the trunk's
    /// fixed 0.3 thickness.
    /// </summary>
    public static void BroadTree(MeshBuilder b, Vector3 p, float h, Color leaf, Rng rng)
    {
        b.color = new Color(0.36f, 0.25f, 0.16f);
        // Boxes are placed by their centre, so lifting it by half the height, 0.22 h of 0.44 h,
        // stands the trunk on the ground.
        b.AddBoxNoBottom(p + new Vector3(0, h * 0.22f, 0), new Vector3(0.3f, h * 0.44f, 0.3f));
        float r = h * 0.32f;
        var c = p + new Vector3(0, h * 0.62f, 0);
        b.color = leaf;
        // The crown spans about 0.35 h to 0.89 h and so swallows the trunk's top, leaving no gap.
        b.AddBevelBox(c, new Vector3(r * 2, r * 1.7f, r * 2), r * 0.5f);
        b.color = new Color(leaf.r * 1.15f, leaf.g * 1.15f, leaf.b * 1.1f);
        // A smaller, lighter block on top, shifted sideways by up to 0.15 r at random so that
        // trees differ. It reaches about 1.08 h, slightly above the nominal height.
        b.AddBevelBox(c + new Vector3(r * 0.3f * (rng.Value() - 0.5f), r * 0.9f, r * 0.2f), new Vector3(r * 1.3f, r * 1.1f, r * 1.3f), r * 0.35f);
    }

    public static void Pine(MeshBuilder b, Vector3 p, float h, Color leaf, bool snowy)
    {
        b.color = new Color(0.33f, 0.22f, 0.14f);
        b.AddBoxNoBottom(p + new Vector3(0, h * 0.12f, 0), new Vector3(0.28f, h * 0.24f, 0.28f));
        for (int k = 0; k < 3; k++)
        {
            // Three cones overlap while they shrink: bases at 0.2, 0.44 and 0.68 h, tips at 0.62,
            // 0.86 and 1.1 h, radii 0.34, 0.26 and 0.18 h.
            float y0 = h * (0.2f + k * 0.24f), y1 = y0 + h * 0.42f, r = h * (0.34f - k * 0.08f);
            var top = p + new Vector3(0, y1, 0);
            for (int s = 0; s < 6; s++)
            {
                float a0 = s * MathF.Tau / 6, a1 = (s + 1) * MathF.Tau / 6;
                var q0 = p + new Vector3(MathF.Cos(a0) * r, y0, MathF.Sin(a0) * r);
                var q1 = p + new Vector3(MathF.Cos(a1) * r, y0, MathF.Sin(a1) * r);
                // Set again for each face, because the snow collar below leaves its white in the
                // builder.
                b.color = snowy && k == 2 ? new Color(0.94f, 0.96f, 1f) : leaf;
                // The last argument is a point on the axis inside the cone, which the face is
                // turned away from so that it looks outwards.
                b.AddFaceAway([q0, top, q1], p + new Vector3(0, y0 + (y1 - y0) * 0.3f, 0));
                if (snowy && k < 2)
                {
                    // a snow collar on the lower tiers
                    var m0 = Vector3.Lerp(q0, top, 0.55f); var m1 = Vector3.Lerp(q1, top, 0.55f);
                    b.color = new Color(0.94f, 0.96f, 1f);
                    // Lifted by 2 cm to keep the snow off the plane of the leaves beneath it.
                    b.AddFaceAway([m0 + new Vector3(0, 0.02f, 0), top + new Vector3(0, 0.02f, 0), m1 + new Vector3(0, 0.02f, 0)], p + new Vector3(0, y0, 0));
                }
            }
        }
    }

    /// <summary>A street lamp on the road side <paramref name="side"/> (−1 left, +1 right), arm over the road; returns the head position.</summary>
    public static Vector3 StreetLamp(MeshBuilder b, MeshBuilder glow, Vector3 foot, int side)
    {
        b.color = new Color(0.45f, 0.47f, 0.5f);
        b.AddBoxNoBottom(foot + new Vector3(0, 4.5f, 0), new Vector3(0.18f, 9f, 0.18f));
        // The minus sign sends the arm back towards the road: a lamp on the right (+1) reaches 2.4
        // m towards smaller x.
        b.AddBox(foot + new Vector3(-side * 1.2f, 8.95f, 0), new Vector3(2.4f, 0.12f, 0.14f));
        var head = foot + new Vector3(-side * 2.3f, 8.8f, 0);
        b.color = new Color(0.3f, 0.31f, 0.33f);
        b.AddBox(head + new Vector3(0, 0.08f, 0), new Vector3(0.7f, 0.14f, 0.32f));
        glow.color = new Color(1f, 0.85f, 0.55f);
        glow.AddBox(head - new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.06f, 0.26f));
        // The returned point is 8.6 m above the foot, just under the glowing box, whose bottom is
        // at 8.75 m.
        return head - new Vector3(0, 0.2f, 0);
    }

    /// <summary>A green overhead-style direction sign on two posts beside the road.</summary>
    public static void Sign(MeshBuilder b, Vector3 foot, int side, Color panel)
    {
        b.color = new Color(0.55f, 0.57f, 0.6f);
        b.AddBoxNoBottom(foot + new Vector3(-1.2f, 1.6f, 0), new Vector3(0.1f, 3.2f, 0.1f));
        b.AddBoxNoBottom(foot + new Vector3(1.2f, 1.6f, 0), new Vector3(0.1f, 3.2f, 0.1f));
        b.color = panel;
        b.AddBevelBox(foot + new Vector3(0, 3.3f, 0), new Vector3(3.2f, 1.5f, 0.08f), 0.03f);
        b.color = new Color(0.95f, 0.95f, 0.95f);
        // arrow and text bars facing the driver (−z)
        float z = foot.Z - 0.05f;
        // The bars lie 5 cm in front of the panel's centre and the panel is 8 cm thick, so they
        // clear its surface by 1 cm.
        b.AddFace([new(foot.X - 1.3f, foot.Y + 3.55f, z), new(foot.X - 1.3f, foot.Y + 3.7f, z), new(foot.X + 0.5f, foot.Y + 3.7f, z), new(foot.X + 0.5f, foot.Y + 3.55f, z)], -Vector3.UnitZ);
        b.AddFace([new(foot.X - 1.3f, foot.Y + 3.2f, z), new(foot.X - 1.3f, foot.Y + 3.32f, z), new(foot.X + 0.1f, foot.Y + 3.32f, z), new(foot.X + 0.1f, foot.Y + 3.2f, z)], -Vector3.UnitZ);
        b.AddFace([new(foot.X + 0.8f, foot.Y + 2.75f, z), new(foot.X + 0.95f, foot.Y + 3.55f, z), new(foot.X + 1.1f, foot.Y + 2.75f, z)], -Vector3.UnitZ);
    }

    /// <summary>A block of flats or an office; windows go into <paramref name="glow"/> when lit (night).</summary>
    public static void Building(MeshBuilder b, MeshBuilder? glow, Vector3 foot, Vector3 size, Color wall, Rng rng)
    {
        b.color = wall;
        b.AddBoxNoBottom(foot + new Vector3(0, size.Y * 0.5f, 0), size);
        b.color = new Color(wall.r * 0.7f, wall.g * 0.7f, wall.b * 0.7f);
        // The rooftop block is 0.6 high and centred 0.3 above the roof, so it rests on it.
        b.AddBox(foot + new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X * 0.5f, 0.6f, size.Z * 0.5f));
        // Without a glow builder the building is finished here, and no random numbers are drawn.
        if (glow == null) return;
        // windows on the side facing the road
        float face = foot.X > 0 ? foot.X - size.X * 0.5f - 0.03f : foot.X + size.X * 0.5f + 0.03f;
        // The road is taken to be at x = 0, so a building at positive x has its windows facing -x.
        // They stand 3 cm off the wall.
        var n = new Vector3(foot.X > 0 ? -1 : 1, 0, 0);
        // Rows are 3 m apart and stop short of the roof: a height of 12 gives windows at 2, 5 and
        // 8.
        for (float y = 2f; y < size.Y - 1.5f; y += 3f)
            for (float z = foot.Z - size.Z * 0.5f + 1.5f; z < foot.Z + size.Z * 0.5f - 1.5f; z += 2.6f)
            {
                // A draw below 0.45 leaves this window dark; of the lit ones, a second draw below
                // 0.7 gives warm light and the rest are bluish.
                if (rng.Value() < 0.45f) continue;
                float warm = rng.Value();
                glow.color = warm < 0.7f ? new Color(1f, 0.82f, 0.45f) : new Color(0.7f, 0.85f, 1f);
                glow.AddFace([new(face, y, z - 0.6f), new(face, y + 1.4f, z - 0.6f), new(face, y + 1.4f, z + 0.6f), new(face, y, z + 0.6f)], n);
            }
    }

    /// <summary>A ridge of hills along z from 0 to <paramref name="length"/>, at a fixed height at both ends so pieces join.</summary>
    public static void HillRidge(MeshBuilder b, float x, float length, float height, Color c, ulong seed)
    {
        // A generator of its own makes the ridge depend only on the arguments: the same seed gives
        // the same outline.
        var rng = new Rng(seed);
        const int n = 6;
        var h = new float[n + 1];
        // Inner crests fall between 55% and 100% of the height. The two end values are drawn too,
        // then overwritten.
        for (int i = 0; i <= n; i++) h[i] = height * (0.55f + 0.45f * rng.Value());
        // every ridge meets its neighbours at the same height, whichever layout they come from
        h[0] = h[n] = height * 0.75f;
        // Gives the direction away from the road. The x must not be 0, since the ridge would then
        // have no depth.
        float side = MathF.Sign(x);
        float depth = 60f;
        for (int i = 0; i < n; i++)
        {
            float z0 = length * i / n, z1 = length * (i + 1) / n;
            var a = new Vector3(x, 0, z0); var d = new Vector3(x, 0, z1);
            // The crest runs 30 m behind the near foot and the far foot lies at 60 m. Neighbouring
            // segments use the same h entry at their common edge, which keeps the ridge closed.
            var bt = new Vector3(x + side * depth * 0.5f, h[i], z0); var ct = new Vector3(x + side * depth * 0.5f, h[i + 1], z1);
            b.color = c;
            b.AddFace([a, bt, ct, d], new Vector3(-side, 0.5f, 0));
            b.color = new Color(c.r * 0.85f, c.g * 0.85f, c.b * 0.85f);
            // The far slope is 15% darker, which sets it apart from the near one.
            b.AddFace([bt, new Vector3(x + side * depth, 0, z0), new Vector3(x + side * depth, 0, z1), ct], new Vector3(side, 0.5f, 0));
        }
    }

    public static void Cloud(MeshBuilder b, Vector3 c, float size)
    {
        b.color = new Color(1f, 1f, 1f);
        // A wide, flat base; the puff added next starts below its top, so the two blocks merge
        // into one cloud.
        b.AddBevelBox(c, new Vector3(size * 2.2f, size * 0.5f, size), size * 0.2f);
        b.AddBevelBox(c + new Vector3(size * 0.3f, size * 0.35f, 0), new Vector3(size * 1.1f, size * 0.6f, size * 0.8f), size * 0.2f);
    }
}
