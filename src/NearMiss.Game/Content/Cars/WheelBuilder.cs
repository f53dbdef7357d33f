/*
 * Generates wheel meshes from a rim design, a radius and a width, and keeps them for reuse. Get
 * looks in the cache first and on a miss runs Build, which lays down the tread, then a sidewall
 * and a rim face for each side. BuildRimFace draws lip, barrel, spokes and hub at different
 * depths, with Spoke making the single bars. The builder's colour is running state, so it is set
 * before the shapes it should apply to.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// Wheel meshes: tyre with shoulders and sidewalls, and a rim drawn on both faces (so one mesh fits either side of
/// a car without turning it). Axle along x through the origin.
/// </summary>
public static class WheelBuilder
{
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Sidewall = new(0.11f, 0.11f, 0.115f);
    private static readonly Color Barrel = new(0.1f, 0.1f, 0.11f);

    /// <summary>
    /// Keyed by rim index, radius and width in whole millimetres, and segment count. Entries are
    /// not removed, and callers share the mesh, so changing one changes the look of other wheels.
    /// </summary>
    private static readonly Dictionary<(int, int, int, int), Mesh> s_cache = new();

    /// <summary>A wheel mesh of a rim design and size, shared between every wheel that uses the same.</summary>
    public static Mesh Get(int rimIndex, float radius, float width, int segments = 10)
    {
        // The casts drop fractions of a millimetre: radii 0.3304 and 0.3309 both become 330 and
        // share whichever mesh was built first.
        var key = (rimIndex, (int)(radius * 1000), (int)(width * 1000), segments);
        // The lock is held through the build as well, so two threads asking for the same new wheel
        // cannot both build it or write to the dictionary at once.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            // An index outside the catalogue falls back to the nearest end: -1 builds the first
            // design and 20 the last.
            Build(b, RimDesign.All[Math.Clamp(rimIndex, 0, RimDesign.All.Length - 1)], radius, width, segments);
            m = b.ToMesh($"Wheel {rimIndex}");
            s_cache[key] = m;
            return m;
        }
    }

    public static void Build(MeshBuilder b, RimDesign d, float R, float W, int seg)
    {
        float hw = W * 0.5f;
        // The rim takes up 66% of the tyre radius; for R = 0.34 it is about 0.224, and the
        // sidewall ring fills the rest.
        float rr = R * 0.66f;
        b.color = Rubber;
        // No caps, because the sidewall and rim face added below close each end.
        b.AddCylinderX(Vector3.Zero, R, W, seg, caps: false);
        for (int s = -1; s <= 1; s += 2)
        {
            b.color = Sidewall;
            b.AddRingX(new Vector3(s * hw, 0, 0), rr, R, seg, s);
            BuildRimFace(b, d, s, hw, rr, seg);
        }
    }

    private static void BuildRimFace(MeshBuilder b, RimDesign d, int s, float hw, float rr, int seg)
    {
        // Depths are measured inwards from the tyre's side plane and multiplied by s, which
        // mirrors them. The lip is 4 mm in, the hub 8, the spokes 14 and the barrel 60, so the
        // layers do not share a plane.
        float xFace = s * (hw - 0.004f);
        float depth = 0.06f;
        float xBack = s * (hw - depth);
        // lip and the barrel behind the spokes
        b.color = d.lip;
        b.AddRingX(new Vector3(xFace, 0, 0), rr * 0.88f, rr, seg, s);
        b.color = Barrel;
        b.AddDiscX(new Vector3(xBack, 0, 0), rr * 0.88f, seg, s);
        float rh = rr * 0.26f;
        float xSpoke = s * (hw - 0.014f);
        b.color = d.face;
        switch (d.style)
        {
            case SpokeStyle.Steel:
                {
                    // a pressed dish with round-ish holes
                    float xd = s * (hw - 0.025f);
                    b.AddRingX(new Vector3(xd, 0, 0), rh, rr * 0.88f, seg, s);
                    b.color = new Color(0.05f, 0.05f, 0.055f);
                    for (int k = 0; k < d.spokes; k++)
                    {
                        float a = k * MathF.Tau / d.spokes;
                        // Each hole is a dark square 2 mm outside the dish, not a real opening; on
                        // the same plane the two would flicker.
                        var c = new Vector3(xd + s * 0.002f, MathF.Cos(a) * rr * 0.58f, MathF.Sin(a) * rr * 0.58f);
                        float h = rr * 0.11f;
                        var u = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * h; var v = new Vector3(0, -MathF.Sin(a), MathF.Cos(a)) * h;
                        b.AddFace([c - u - v, c - u + v, c + u + v, c + u - v], new Vector3(s, 0, 0));
                    }
                    break;
                }
            default:
                for (int k = 0; k < d.spokes; k++)
                {
                    float a = k * MathF.Tau / d.spokes + 0.3f;
                    switch (d.style)
                    {
                        case SpokeStyle.Twin:
                            // Two bars 0.09 radians either side of the spoke angle, so the gap
                            // between them widens towards the lip.
                            Spoke(b, s, xSpoke, xBack, a - 0.09f, a - 0.09f, rh, rr * 0.9f, d.spokeWidth * rr, false);
                            Spoke(b, s, xSpoke, xBack, a + 0.09f, a + 0.09f, rh, rr * 0.9f, d.spokeWidth * rr, false);
                            break;
                        case SpokeStyle.Turbine:
                            // The outer end is turned 0.45 radians, about 26 degrees, from the
                            // inner one, which makes the blades lean.
                            Spoke(b, s, xSpoke, xBack, a, a + 0.45f, rh, rr * 0.9f, d.spokeWidth * rr, false);
                            break;
                        case SpokeStyle.Split:
                            Spoke(b, s, xSpoke, xBack, a, a - 0.07f, rh, rr * 0.9f, d.spokeWidth * rr, false);
                            // The second arm starts halfway out and is 20% thinner, so the pair
                            // forks towards the lip.
                            Spoke(b, s, xSpoke, xBack, a, a + 0.07f, rr * 0.5f, rr * 0.9f, d.spokeWidth * rr * 0.8f, false);
                            break;
                        default:
                            // Only designs with up to 6 straight spokes get side faces: five
                            // spokes have them, ten do not, which saves two faces per spoke.
                            Spoke(b, s, xSpoke, xBack, a, a, rh, rr * 0.9f, d.spokeWidth * rr, d.spokes <= 6);
                            break;
                    }
                }
                break;
        }
        b.color = d.hub;
        b.AddDiscX(new Vector3(s * (hw - 0.008f), 0, 0), rh, 6, s);
    }

    /// <summary>A spoke from the hub to the lip: its front face and two sides (the back is never seen).</summary>
    private static void Spoke(MeshBuilder b, int s, float xFront, float xBack, float a0, float a1, float r0, float r1, float w, bool sides = true)
    {
        Vector3 Radial(float a) => new(0, MathF.Cos(a), MathF.Sin(a));
        Vector3 Tangent(float a) => new(0, -MathF.Sin(a), MathF.Cos(a));
        var i0 = Radial(a0) * r0; var o0 = Radial(a1) * r1;
        // These are half-widths, so a spoke tapers from 1.2 w at the hub to 0.9 w at the lip.
        var ti = Tangent(a0) * (w * 0.6f); var to = Tangent(a1) * (w * 0.45f);
        Vector3 F(Vector3 p) => new(xFront, p.Y, p.Z);
        Vector3 Bk(Vector3 p) => new(xBack, p.Y, p.Z);
        var il = i0 - ti; var ir = i0 + ti; var ol = o0 - to; var or = o0 + to;
        b.AddFace([F(il), F(ol), F(or), F(ir)], new Vector3(s, 0, 0));
        if (!sides) return;
        var side = Vector3.Normalize(-(ti + to));
        b.AddFace([F(il), Bk(il), Bk(ol), F(ol)], side);
        b.AddFace([F(ir), Bk(ir), Bk(or), F(or)], -side);
    }
}
