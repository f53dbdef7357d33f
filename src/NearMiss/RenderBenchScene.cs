/*
 * Registers and builds a heavy scene for timing the renderer. Register only stores Build with the
 * scene manager, which runs it when the scene is loaded. Build then sets fog, camera and sun, and
 * adds the cars, the road, the lamps and the smoke. Afterwards the Drive components keep the cars
 * moving in a loop, so the load stays much the same however long the run lasts.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss;

/// <summary>
/// A renderer load close to a busy run (about 40 000 triangles): 30 moving car-sized meshes, a long road, 60 glowing
/// lamps (8 of them lighting), smoke, fog. For measuring frame times: <c>--scene RenderBench --vsync off --report -</c>.
/// </summary>
internal static class RenderBenchScene
{
    public const string Name = "RenderBench";
    public const int BuildIndex = 901;

    public static void Register()
    {
        // Program registers the scene on each run, and one process may run several times, so a
        // name or index already taken means there is nothing to do.
        if (SceneManager.GetDefinition(Name) != null || SceneManager.GetDefinition(BuildIndex) != null) return;
        SceneManager.Register(BuildIndex, Name, Build);
    }

    private sealed class Drive : Component
    {
        public float speed;
        protected override void Update()
        {
            var p = transform.position;
            p.Z += speed * Time.deltaTime;
            // Taking off 250 instead of setting a fixed start keeps the overshoot, and with it the
            // spacing of cars of equal speed: 261 becomes 11.
            if (p.Z > 260f) p.Z -= 250f;
            transform.position = p;
        }
    }

    private static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = 0.006f;
        RenderSettings.fogColor = new Color(0.5f, 0.58f, 0.68f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6f, -12f);
        cam.transform.rotation = Quaternion.Euler(14f, 0f, 0f);
        // The background has the fog's colour, so distant things fade into it before the far plane
        // cuts them off.
        cam.AddComponent(new Camera { fieldOfView = 60f, farClipPlane = 400f, backgroundColor = RenderSettings.fogColor });
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(45f, -30f, 0f);
        sun.AddComponent(new Light { type = LightType.Directional });

        var rng = Rng.Cosmetic;
        // One mesh serves all 30 cars, which makes 40 320 triangles; road and lamps add 12 per
        // cube, 732 in all.
        var car = Sphere(24, 28); // 24 × 28 × 2 = 1 344 triangles
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("Car " + i);
            // Six lanes from x = -9 to 9, with each car 8 further on than the last, from z = 10 to
            // 242.
            go.transform.position = new Vector3(-9f + (i % 6) * 3.6f, 0.8f, 10f + i * 8f);
            go.transform.localScale = new Vector3(1.8f, 1.3f, 4.2f);
            go.AddComponent(new MeshFilter { sharedMesh = car });
            go.AddComponent(new MeshRenderer { sharedMaterial = new Material("paint", new Color(rng.Value(), rng.Value(), rng.Value())) { glossiness = 0.7f } });
            go.AddComponent(new Drive { speed = 5f + rng.Value() * 15f });
        }
        var road = new GameObject("Road");
        // Half the thickness below zero puts the road's top at y = 0. It runs from z = -20 to 280,
        // beyond the point where the cars wrap.
        road.transform.position = new Vector3(0f, -0.05f, 130f);
        road.transform.localScale = new Vector3(24f, 0.1f, 300f);
        road.AddComponent(new MeshFilter { sharedMesh = RenderCheckScene.MakeCube() });
        road.AddComponent(new MeshRenderer { sharedMaterial = new Material("asphalt", new Color(0.25f, 0.25f, 0.27f)) });
        var lampMesh = RenderCheckScene.MakeCube();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("Lamp " + i);
            go.transform.position = new Vector3(i % 2 == 0 ? -12.5f : 12.5f, 5f, i * 5f);
            go.transform.localScale = new Vector3(0.4f, 0.2f, 0.8f);
            go.AddComponent(new MeshFilter { sharedMesh = lampMesh });
            go.AddComponent(new MeshRenderer { sharedMaterial = new Material("lamp", Color.white) { emission = new Color(1f, 0.85f, 0.5f), unlit = true } });
            go.AddComponent(new Light { type = i % 4 == 0 ? LightType.Spot : LightType.Point, intensity = 1.5f, range = 14f, spotAngle = 70f, color = new Color(1f, 0.8f, 0.5f) });
            // A pitch of 90° turns the spot lamps straight down. Every fourth index is even, so
            // all 15 of them stand on the left side.
            if (i % 4 == 0) go.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        }
        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(2f, 0.3f, 6f);
        smoke.transform.rotation = Quaternion.Euler(-80f, 0f, 0f);
        smoke.AddComponent(new ParticleEmitter { emissionRate = 60f, startLifetime = 2f, startSize = 0.4f, endSize = 1.4f, startColor = new Color(0.8f, 0.8f, 0.8f, 0.5f) });
    }

    /// <summary>A unit sphere (radius 0.5) with clockwise front faces.</summary>
    private static Mesh Sphere(int rings, int segments)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the position of the first to close the seam, hence segments
            // + 1 vertices in a row: 25 × 29 = 725 for the cars.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                v.Add(0.5f * new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and a + 1 lie on one ring, b and b + 1 below them on the next. In the first
                // and last rings one triangle of each pair has no area, because its edge lies on
                // the pole, but it still counts in the total.
                int a = r * row + s, b = a + row;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = "Sphere", vertices = v.ToArray(), triangles = t.ToArray() };
        m.RecalculateNormals();
        m.MarkChanged();
        return m;
    }
}
