using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Road;

/// <summary>
/// The race scenes' art: road pieces of <see cref="RoadLayout.PieceLength"/> (origin at the start of the piece,
/// running to +z), the sky, fog and light of each look, and the weather that follows the camera.
/// Piece tree: "Asphalt" (first renderer, asphalt layer, ground collider "Asphalt") · "Markings" · "Verges" (ground
/// colliders named after their material) · "Barrier L/R" (colliders) · "Scenery" · "Lamp Glow" · "Street Light n" (with its "Lens Flare").
/// </summary>
public static class RaceDressing
{
    private sealed class PieceMeshes
    {
        public Mesh asphalt = null!, markings = null!, verges = null!, scenery = null!;
        public Mesh? glow;
        public List<Vector3> lampHeads = new();
        public Material asphaltMat = null!, vergeMat = null!, glowMat = null!;
    }

    private static readonly Dictionary<(RaceLook, int), PieceMeshes> s_pieces = new();

    public static Color SkyColor(RaceLook look) => LookPalette.For(look).sky;

    /// <summary>The look of a run's day-or-night setting (same numbering).</summary>
    public static RaceLook LookOf(Run.DayOrNight dayOrNight) => (int)dayOrNight is >= 0 and <= 3 ? (RaceLook)(int)dayOrNight : RaceLook.Day;

    private static readonly Template?[] s_templates = new Template?[4 * Variants];

    /// <summary>A road piece of a look as a template (for the road recycler's authored pieces, one per variant).</summary>
    public static Template RoadPieceTemplate(RaceLook look, int variant = 0)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        return s_templates[(int)look * Variants + variant] ??= new Template($"Road {look} {variant}", parent => BuildRoadPiece(look, parent, variant));
    }

    /// <summary>Sets fog, ambient light and the sun for a look; the sun object goes under <paramref name="parent"/>.</summary>
    public static Light ApplyLighting(RaceLook look, Transform? parent)
    {
        // the render world resets the scene settings when it first meets a new engine: meet it before setting them
        _ = Camera.allCamerasCount;
        var p = LookPalette.For(look);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = p.fog;
        RenderSettings.fogStartDistance = p.fogStart;
        RenderSettings.fogEndDistance = p.fogEnd;
        RenderSettings.ambientLight = p.ambient;
        RenderSettings.reflectionIntensity = p.reflection;
        RenderSettings.skybox = Sky(look);
        RenderSettings.skyFogBelowHorizon = true;
        var sun = ContentObjects.New("Sun", parent);
        sun.transform.rotation = Quaternion.Euler(p.sunEuler.X, p.sunEuler.Y, p.sunEuler.Z);
        var light = (Light)sun.AddComponent(new Light { type = LightType.Directional, color = p.sunColor, intensity = p.sunIntensity });
        RenderSettings.sun = light;
        return light;
    }

    private static readonly Material?[] s_skies = new Material?[4];

    /// <summary>
    /// A look's sky: the zenith colour fading into the fog colour at the horizon (so the distant land melts into it),
    /// fog colour below.
    /// </summary>
    public static Material Sky(RaceLook look)
    {
        int i = Math.Clamp((int)look, 0, s_skies.Length - 1);
        lock (s_skies)
        {
            if (s_skies[i] is { } m) return m;
            var p = LookPalette.For(look);
            const int rows = 128;
            // always seen enlarged: no smaller copies
            var t = new Texture2D(2, rows) { name = "Sky " + look, Repeat = false, Mipmaps = false };
            for (int y = 0; y < rows; y++)
            {
                // row 0 is straight up; the rows run with the sine of the elevation, half way is the horizon
                float up = 1f - 2f * y / (rows - 1f);
                var c = up <= 0f ? p.fog : Color.Lerp(p.skyTop, p.fog, MathF.Pow(1f - up, 3f));
                for (int x = 0; x < 2; x++) t.SetPixel(x, y, c);
            }
            t.Apply();
            return s_skies[i] = new Material("Sky " + look, Color.white) { unlit = true, mainTexture = t };
        }
    }

    /// <summary>Rain or snow around the camera (nothing by day or night); the emitter follows the camera.</summary>
    public static ParticleEmitter? AttachWeather(RaceLook look, Transform camera)
    {
        if (look == RaceLook.Rain) return Effects.Rain(camera);
        if (look == RaceLook.Snow) return Effects.Snow(camera);
        return null;
    }

    /// <summary>A new road piece for a look under <paramref name="parent"/>, its start at the parent's origin.</summary>
    /// <param name="variant">Which of the look's scenery layouts (0–<see cref="Variants"/> − 1); the road itself is the same.</param>
    public static GameObject BuildRoadPiece(RaceLook look, Transform? parent, int variant = 0)
    {
        PieceMeshes m;
        variant = ((variant % Variants) + Variants) % Variants;
        lock (s_pieces)
            if (!s_pieces.TryGetValue((look, variant), out m!)) s_pieces[(look, variant)] = m = MakeMeshes(look, variant);
        var p = LookPalette.For(look);
        var root = ContentObjects.New("Road " + look, parent);
        float L = RoadLayout.PieceLength;

        var asphalt = ContentObjects.AddMesh(root.transform, "Asphalt", m.asphalt, m.asphaltMat);
        asphalt.gameObject.layer = RoadLayout.AsphaltLayer;
        asphalt.gameObject.AddComponent(new BoxCollider
        {
            center = new Vector3(0, -0.25f, L * 0.5f),
            size = new Vector3(RoadLayout.AsphaltHalfWidth * 2, 0.5f, L),
            materialName = RoadSurface(look),
        });
        ContentObjects.AddMesh(root.transform, "Markings", m.markings, ContentMaterials.Satin);
        var verges = ContentObjects.AddMesh(root.transform, "Verges", m.verges, m.vergeMat);
        string ground = p.snowy ? nameof(GroundKind.Snow) : nameof(GroundKind.Grass);
        for (int side = -1; side <= 1; side += 2)
            verges.gameObject.AddComponent(new BoxCollider
            {
                center = new Vector3(side * 30f, -0.27f, L * 0.5f),
                size = new Vector3(43.2f, 0.5f, L),
                materialName = ground,
            });
        for (int side = -1; side <= 1; side += 2)
        {
            var barrier = ContentObjects.Child(root.transform, side < 0 ? "Barrier L" : "Barrier R", new Vector3(side * RoadLayout.BarrierX, 0, 0));
            barrier.AddComponent(new BoxCollider { center = new Vector3(0, 0.5f, L * 0.5f), size = new Vector3(0.3f, 1f, L) });
        }
        // the protectors straddle the barrier's inner face: a car touches them only once it is on the shoulder
        Run.BarrierCollisionProtector.AddTo(root.transform, RoadLayout.BarrierX + 0.45f, L);
        ContentObjects.AddMesh(root.transform, "Scenery", m.scenery, ContentMaterials.Matte);
        if (m.glow != null) ContentObjects.AddMesh(root.transform, "Lamp Glow", m.glow, m.glowMat);
        for (int i = 0; i < m.lampHeads.Count; i++)
        {
            var l = ContentObjects.Child(root.transform, "Street Light " + i, m.lampHeads[i]);
            l.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
            var light = (Light)l.AddComponent(new Light
            {
                type = LightType.Spot,
                color = new Color(1f, 0.78f, 0.45f),
                intensity = look == RaceLook.Night ? 2.6f : 1.5f,
                range = 24f,
                spotAngle = 110f,
            });
            Effects.AddLensFlare(l.transform, light);
        }
        return root;
    }

    /// <summary>The ground material of a look's asphalt: wet in rain and on the cleared snowy road, so grip drops there.</summary>
    public static string RoadSurface(RaceLook look) => look is RaceLook.Rain or RaceLook.Snow ? "WetAsphalt" : nameof(GroundKind.Asphalt);

    /// <summary>Scenery layouts per look: author one piece of each so the road side does not repeat every 50 m.</summary>
    public const int Variants = 3;

    /// <summary>Parts the asphalt of a piece is drawn in (lamps stand every 25 m).</summary>
    private const int LitParts = 4;
    /// <summary>Verges nearer the road than this (|x|, m) can be lit by the street lamps; the rest never is.</summary>
    private const float NearX = 32f;

    private static PieceMeshes MakeMeshes(RaceLook look, int variant)
    {
        var p = LookPalette.For(look);
        var m = new PieceMeshes();
        float L = RoadLayout.PieceLength, A = RoadLayout.AsphaltHalfWidth;
        var rng = new Rng(500 + (ulong)look * 10 + (ulong)variant);

        // asphalt: textured, with a darker band in each lane where tyres run
        var b = new MeshBuilder { planarUvScale = 0.125f, color = Color.white };
        // in parts along the road, each lit only by the lamps that reach it
        for (int k = 0; k < LitParts; k++)
        {
            b.BeginSubMesh();
            b.AddGroundQuad(-A, A, L * k / LitParts, L * (k + 1) / LitParts, 0);
        }
        m.asphalt = b.ToMesh("Asphalt");
        m.asphaltMat = new Material("Asphalt", p.asphalt) { mainTexture = Textures.Asphalt, glossiness = p.asphaltGloss };

        // markings: double centre line, dashed lane lines, solid edge lines
        var mk = new MeshBuilder { color = p.marking };
        const float y = 0.012f;
        // one part: thin lines cost more as extra draws than their lighting saves
        foreach (float x in new[] { -0.15f, 0.15f }) mk.AddGroundQuad(x - 0.06f, x + 0.06f, 0, L, y);
        foreach (float x in new[] { -RoadLayout.LaneWidth, RoadLayout.LaneWidth })
            for (float z = 0; z < L; z += 10f) mk.AddGroundQuad(x - 0.07f, x + 0.07f, z + 1f, z + 5f, y);
        foreach (float x in new[] { -RoadLayout.CarriagewayHalfWidth, RoadLayout.CarriagewayHalfWidth }) mk.AddGroundQuad(x - 0.09f, x + 0.09f, 0, L, y);
        if (p.snowy)
        {
            // packed snow on the shoulders
            mk.color = new Color(0.9f, 0.92f, 0.96f);
            foreach (int s in new[] { -1, 1 }) mk.AddGroundQuad(s < 0 ? -A : RoadLayout.CarriagewayHalfWidth + 0.35f, s < 0 ? -RoadLayout.CarriagewayHalfWidth - 0.35f : A, 0, L, y * 0.5f);
        }
        m.markings = mk.ToMesh("Markings");

        // verges: a kerb strip, then grass or snow out to the hills
        var v = new MeshBuilder { planarUvScale = 0.08f, color = Color.white };
        foreach (int s in new[] { -1, 1 }) v.AddGroundQuad(s < 0 ? -NearX : A, s < 0 ? -A : NearX, 0, L, -0.02f);
        // beyond the lamps' reach, a part per side
        foreach (int s in new[] { -1, 1 })
        {
            v.BeginSubMesh();
            v.AddGroundQuad(s < 0 ? -260f : NearX, s < 0 ? -NearX : 260f, 0, L, -0.02f);
        }
        m.verges = v.ToMesh("Verges");
        m.vergeMat = new Material("Verge", p.verge) { mainTexture = p.snowy ? Textures.Snow : Textures.Grass, glossiness = p.snowy ? 0.3f : 0.05f };

        var sc = new MeshBuilder();
        var glow = new MeshBuilder();
        Barriers(sc, p);
        if (p.streetLamps)
        {
            // lamps on both sides, staggered, arms reaching over the outer lanes
            m.lampHeads.Add(Props.StreetLamp(sc, glow, new Vector3(10.2f, 0, 12.5f), 1));
            m.lampHeads.Add(Props.StreetLamp(sc, glow, new Vector3(-10.2f, 0, 37.5f), -1));
        }
        // a direction sign on the first layout only, so signs come every few pieces
        if (variant == 0) Props.Sign(sc, new Vector3(11.5f, 0, L * 0.5f), 1, new Color(0.1f, 0.42f, 0.22f));
        Roadside(sc, glow, look, p, rng, variant);
        m.scenery = sc.ToMesh("Scenery");
        if (glow.VertexCount > 0)
        {
            m.glow = glow.ToMesh("Glow");
            m.glowMat = new Material("Glow", Color.white) { unlit = true, emission = new Color(0.6f, 0.6f, 0.6f) };
        }
        return m;
    }

    private static void Barriers(MeshBuilder b, LookPalette p)
    {
        float L = RoadLayout.PieceLength;
        var steel = p.snowy ? new Color(0.62f, 0.65f, 0.7f) : new Color(0.7f, 0.72f, 0.75f);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * RoadLayout.BarrierX;
            b.color = new Color(steel.r * 0.75f, steel.g * 0.75f, steel.b * 0.75f);
            for (float z = 2f; z < L; z += 4f) b.AddBoxNoBottom(new Vector3(x + s * 0.08f, 0.38f, z), new Vector3(0.12f, 0.76f, 0.12f));
            b.color = steel;
            b.AddBox(new Vector3(x - s * 0.02f, 0.58f, L * 0.5f), new Vector3(0.1f, 0.34f, L));
            b.color = new Color(steel.r * 0.6f, steel.g * 0.6f, steel.b * 0.6f);
            b.AddBox(new Vector3(x - s * 0.075f, 0.58f, L * 0.5f), new Vector3(0.01f, 0.08f, L));
            if (p.snowy)
            {
                b.color = new Color(0.95f, 0.96f, 1f);
                b.AddBevelBox(new Vector3(x + s * 0.6f, 0.1f, L * 0.5f), new Vector3(1.4f, 0.35f, L), 0.15f);
            }
            // reflector posts on the shoulder edge
            for (float z = 5f; z < L; z += 25f)
            {
                b.color = new Color(0.95f, 0.95f, 0.95f);
                b.AddBoxNoBottom(new Vector3(s * (RoadLayout.AsphaltHalfWidth + 0.15f), 0.5f, z), new Vector3(0.1f, 1f, 0.1f));
                b.color = s > 0 ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.9f, 0.9f, 0.9f);
                b.AddBox(new Vector3(s * (RoadLayout.AsphaltHalfWidth + 0.15f), 0.85f, z - 0.052f), new Vector3(0.06f, 0.16f, 0.01f));
            }
        }
    }

    /// <summary>
    /// Trees, then the horizon in a part per side of the road (a part spanning both sides would reach back over the
    /// road and be lit by every lamp): the hills or the city, then the clouds.
    /// </summary>
    private static void Roadside(MeshBuilder sc, MeshBuilder glow, RaceLook look, LookPalette p, Rng rng, int variant)
    {
        float L = RoadLayout.PieceLength;
        // trees: broadleaf by day and in the rain, pines in the snow; fewer at night where the city stands.
        // With the road-side objects: most stand within the lamps' reach anyway
        int trees = look == RaceLook.Night ? 4 : 9;
        for (int i = 0; i < trees; i++)
        {
            int s = i % 2 == 0 ? -1 : 1;
            var b = sc;
            var pos = new Vector3(s * (12f + rng.Value() * 38f), 0, rng.Value() * (L - 4f) + 2f);
            float h = 5f + rng.Value() * 5f;
            var leaf = new Color(p.treeLeaf.r * (0.85f + 0.3f * rng.Value()), p.treeLeaf.g * (0.85f + 0.3f * rng.Value()), p.treeLeaf.b);
            if (p.snowy || rng.Value() < 0.35f) Props.Pine(b, pos, h * 1.2f, leaf, p.snowy);
            else Props.BroadTree(b, pos, h, leaf, rng);
        }
        // hills (or a city skyline at night) along the horizon
        foreach (int s in new[] { -1, 1 })
        {
            sc.BeginSubMesh();
            ulong seed = (ulong)look * 20 + (ulong)variant * 4 + (ulong)(s + 1);
            Props.HillRidge(sc, s * 140f, L, 38f, p.hill, 700 + seed);
            Props.HillRidge(sc, s * 90f, L, 16f, new Color(p.hill.r * 0.9f + p.verge.r * 0.1f, p.hill.g * 0.9f + p.verge.g * 0.1f, p.hill.b * 0.9f + p.verge.b * 0.1f), 800 + seed);
            if (look == RaceLook.Night)
                for (float z = 8f; z < L - 6f; z += 17f)
                {
                    var size = new Vector3(10f + rng.Value() * 8f, 12f + rng.Value() * 30f, 9f + rng.Value() * 3f);
                    // beyond the lamps' reach, like the rest of this part
                    Props.Building(sc, glow, new Vector3(s * (33f + size.X * 0.5f + rng.Value() * 22f), 0, z), size, new Color(0.16f, 0.17f, 0.22f), rng);
                }
        }
        sc.BeginSubMesh();
        if (look == RaceLook.Day)
            for (int i = 0; i < 2; i++)
                Props.Cloud(sc, new Vector3((i == 0 ? -1 : 1) * (60f + rng.Value() * 120f), 70f + rng.Value() * 30f, 12f + rng.Value() * (L - 24f)), 10f + rng.Value() * 8f);
    }
}
