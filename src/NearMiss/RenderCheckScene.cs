using System.Numerics;
using NearMiss.Platform;

namespace NearMiss;

/// <summary>
/// A fixed scene for checking the renderer (CI smoke run, pixel tests): a red box at +x, a blue box at −x, a grey
/// ground, a lamp, smoke particles and fog, seen by a camera behind the origin looking along +z.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "RenderCheck";
    public const int BuildIndex = 900;

    public static void Register()
    {
        if (SceneManager.GetDefinition(Name) != null || SceneManager.GetDefinition(BuildIndex) != null) return;
        SceneManager.Register(BuildIndex, Name, Build);
    }

    private static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 120f;
        RenderSettings.fogColor = new Color(0.55f, 0.62f, 0.7f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 2.5f, -8f);
        cam.transform.LookAt(new Vector3(0f, 0.5f, 0f));
        cam.AddComponent(new Camera { fieldOfView = 60f, backgroundColor = RenderSettings.fogColor, farClipPlane = 500f });

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1f, color = new Color(1f, 0.97f, 0.9f) });

        Box("Ground", new Vector3(0f, -0.05f, 30f), new Vector3(12f, 0.1f, 80f), new Color(0.35f, 0.36f, 0.38f));
        Box("Right Box", new Vector3(2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.1f, 0.1f));
        Box("Left Box", new Vector3(-2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.2f, 0.9f));
        var lamp = Box("Lamp", new Vector3(0f, 0.3f, 3f), new Vector3(0.3f, 0.3f, 0.3f), Color.white);
        lamp.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Lamp", Color.white) { emission = new Color(1f, 0.8f, 0.3f) };
        lamp.AddComponent(new Light { type = LightType.Point, color = new Color(1f, 0.7f, 0.2f), intensity = 3f, range = 6f });

        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(0f, 0.2f, 6f);
        smoke.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        smoke.AddComponent(new ParticleEmitter { emissionRate = 30f, startSpeed = 1.5f, spreadAngle = 40f, gravityModifier = -0.05f, startColor = new Color(0.9f, 0.9f, 0.9f, 0.7f) });
    }

    private static GameObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = size;
        go.AddComponent(new MeshFilter { sharedMesh = UnitCube });
        go.AddComponent(new MeshRenderer { sharedMaterial = new Material(name, color) { glossiness = 0.5f } });
        return go;
    }

    private static Mesh? s_cube;
    private static Mesh UnitCube => s_cube ??= MakeCube();

    /// <summary>A 1 m cube with a flat normal per face and clockwise front faces.</summary>
    internal static Mesh MakeCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            int b = v.Count;
            Vector3 c = normal * 0.5f, r = right * 0.5f, u = up * 0.5f;
            v.Add(c - r - u); v.Add(c - r + u); v.Add(c + r + u); v.Add(c + r - u);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // right and up as seen from outside each face (left-handed: right = up × outward normal)
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var m = new Mesh { name = "Cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
