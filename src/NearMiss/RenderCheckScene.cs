/*
 * Builds a small fixed scene in which each object exercises one feature of the renderer, plus an
 * empty scene. Register hands both to the scene manager, and Build runs when the first is loaded.
 * Build places most objects through Box, which shares one cube mesh, while Monitor adds the second
 * camera with its render texture and the screen that shows it. Layer 30 keeps the two cameras'
 * views apart. After loading, WaveMesh reshapes its strip on each update; MakeCube also serves
 * RenderBenchScene.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss;

/// <summary>
/// A fixed scene for checking the renderer (CI smoke run, pixel tests): a red box at +x, a blue box at −x, a grey
/// ground, a lamp, smoke particles and fog, seen by a camera behind the origin looking along +z; in the picture's
/// top-left corner a monitor shows what a second camera draws into a render texture: a green box at its top left and
/// a yellow one at its bottom right, which only that camera sees.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "RenderCheck";
    public const int BuildIndex = 900;

    /// <summary>A scene with nothing in it, for measuring the bare frame loop (<c>--scene Empty</c>).</summary>
    public const string EmptyName = "Empty";
    /// <summary>
    /// RenderBenchScene has index 901. An index used twice would not fail: the later Register would
    /// silently skip its scene.
    /// </summary>
    public const int EmptyBuildIndex = 902;

    public static void Register()
    {
        // Each scene is checked by itself, so repeated runs in one process register nothing twice,
        // and a clash over one does not keep the other out.
        if (SceneManager.GetDefinition(Name) == null && SceneManager.GetDefinition(BuildIndex) == null)
            SceneManager.Register(BuildIndex, Name, Build);
        if (SceneManager.GetDefinition(EmptyName) == null && SceneManager.GetDefinition(EmptyBuildIndex) == null)
            SceneManager.Register(EmptyBuildIndex, EmptyName, static () => { });
    }

    private static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // The boxes at the origin are about 8 from the camera, short of where the fog starts, so
        // it leaves their colours alone. The ground's far end, about 78 away, keeps some 42 % of
        // its own: (120 - 78) / 100.
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 120f;
        RenderSettings.fogColor = new Color(0.55f, 0.62f, 0.7f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 2.5f, -8f);
        cam.transform.LookAt(new Vector3(0f, 0.5f, 0f));
        // The mask takes in every layer except the monitor's, the exact complement of the one set
        // in Monitor.
        cam.AddComponent(new Camera { fieldOfView = 60f, backgroundColor = RenderSettings.fogColor, farClipPlane = 500f, cullingMask = ~(1 << MonitorLayer) });
        Monitor(cam.transform);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1f, color = new Color(1f, 0.97f, 0.9f) });

        // The ground's top lies at y = 0, and the two boxes, 1.5 high with centres at 0.75, stand
        // exactly on it.
        Box("Ground", new Vector3(0f, -0.05f, 30f), new Vector3(12f, 0.1f, 80f), new Color(0.35f, 0.36f, 0.38f));
        Box("Right Box", new Vector3(2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.1f, 0.1f));
        Box("Left Box", new Vector3(-2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.2f, 0.9f));
        var lamp = Box("Lamp", new Vector3(0f, 0.3f, 3f), new Vector3(0.3f, 0.3f, 0.3f), Color.white);
        // Replaces the material Box made; the mesh stays the shared cube.
        lamp.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Lamp", Color.white) { emission = new Color(1f, 0.8f, 0.3f) };
        lamp.AddComponent(new Light { type = LightType.Point, color = new Color(1f, 0.7f, 0.2f), intensity = 3f, range = 6f });

        // a checker-textured panel, a transparent pane and a wave rebuilt every frame (in-place upload)
        var checker = new Texture2D(8, 8) { Smooth = false, name = "checker" };
        // Neighbouring texels differ: (0, 0) is white, (1, 0) green. Apply follows once all 64 are
        // set.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.1f, 0.5f, 0.1f));
        checker.Apply();
        var panel = Box("Panel", new Vector3(0f, 1.5f, 9f), new Vector3(3f, 2f, 0.1f), Color.white);
        panel.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Checker", Color.white) { mainTexture = checker };
        var pane = Box("Pane", new Vector3(-0.6f, 0.8f, 1.5f), new Vector3(0.8f, 1.2f, 0.05f), Color.white);
        pane.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Glass", new Color(1f, 1f, 0.3f, 0.35f)) { transparent = true };
        var wave = new GameObject("Wave");
        wave.transform.position = new Vector3(-4f, 0.05f, 12f);
        // The strip needs a mesh of its own, because WaveMesh overwrites its arrays. It starts
        // empty, and the filter has to be there when WaveMesh.Start looks for it.
        wave.AddComponent(new MeshFilter { sharedMesh = new Mesh { name = "Wave", isDynamic = true } });
        wave.AddComponent(new MeshRenderer { sharedMaterial = new Material("Wave", new Color(0.2f, 0.8f, 0.3f)) { doubleSided = true } });
        wave.AddComponent<WaveMesh>();
        var spot = new GameObject("Spot");
        spot.transform.position = new Vector3(4f, 4f, 12f);
        spot.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        spot.AddComponent(new Light { type = LightType.Spot, color = new Color(0.6f, 0.8f, 1f), intensity = 3f, range = 8f, spotAngle = 50f });

        Sparks();
        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(0f, 0.2f, 6f);
        smoke.transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        smoke.AddComponent(new ParticleEmitter { emissionRate = 30f, startSpeed = 1.5f, spreadAngle = 40f, gravityModifier = -0.05f, startColor = new Color(0.9f, 0.9f, 0.9f, 0.7f) });
    }

    /// <summary>Layer of what only the monitor's camera sees.</summary>
    public const int MonitorLayer = 30;

    private static void Monitor(Transform mainCamera)
    {
        var picture = new RenderTexture(160, 120);
        var eye = new GameObject("Monitor Camera");
        // The camera has no rotation, so it looks along +z at the boxes 10 in front of it, far
        // above the main scene.
        eye.transform.position = new Vector3(0f, 100f, -10f);
        eye.AddComponent(new Camera { fieldOfView = 40f, targetTexture = picture, cullingMask = 1 << MonitorLayer, backgroundColor = new Color(0.15f, 0.15f, 0.15f) });
        // Opposite corners make a wrong orientation visible: flipped on one axis, the picture
        // would show the colours in the other two corners.
        Box("Monitor Green", new Vector3(-1.5f, 101.1f, 0f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.1f, 0.9f, 0.1f)).layer = MonitorLayer;
        Box("Monitor Yellow", new Vector3(1.5f, 98.9f, 0f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.95f, 0.9f, 0.1f)).layer = MonitorLayer;
        // Unlit keeps the two colours independent of the scene's lights. Each Box has its own
        // material, so no other object changes; the names must match those given above.
        foreach (var r in new[] { "Monitor Green", "Monitor Yellow" })
            GameObject.Find(r)!.GetComponent<MeshRenderer>()!.sharedMaterial.unlit = true;

        var screen = new GameObject("Monitor Screen");
        screen.transform.SetParent(mainCamera, false);
        // As the camera's child, the screen keeps its place in the picture wherever the camera
        // points. Its 0.4 × 0.3 quad has the 4:3 shape of the 160 × 120 texture, so nothing is
        // stretched.
        screen.transform.localPosition = new Vector3(-0.72f, 0.36f, 1f);
        var quad = new Mesh
        {
            name = "Monitor Screen",
            vertices = [new(-0.2f, -0.15f, 0f), new(-0.2f, 0.15f, 0f), new(0.2f, 0.15f, 0f), new(0.2f, -0.15f, 0f)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        quad.MarkChanged();
        screen.AddComponent(new MeshFilter { sharedMesh = quad });
        screen.AddComponent(new MeshRenderer { sharedMaterial = new Material("Monitor", Color.white) { unlit = true, mainTexture = picture.texture } });
    }

    /// <summary>A ripple strip whose vertices move every frame.</summary>
    private sealed class WaveMesh : Component
    {
        /// <summary>
        /// Number of segments: 25 columns of two vertices make 50, and 48 triangles make 144
        /// indices. At 0.35 a segment the strip is 8.4 long.
        /// </summary>
        private const int N = 24;
        private Mesh? _mesh;
        protected override void Start()
        {
            _mesh = GetComponent<MeshFilter>()!.sharedMesh!;
            _mesh.vertices = new Vector3[(N + 1) * 2];
            var t = new int[N * 6];
            for (int i = 0; i < N; i++)
            {
                int a = i * 2;
                // Even vertices are the bottom edge, odd ones the top. Segment 0 gives the
                // triangles 0, 1, 3 and 0, 3, 2; segment 1 the same plus 2.
                t[i * 6] = a; t[i * 6 + 1] = a + 1; t[i * 6 + 2] = a + 3; t[i * 6 + 3] = a; t[i * 6 + 4] = a + 3; t[i * 6 + 5] = a + 2;
            }
            _mesh.triangles = t;
            // The vertices are still all zero here, so the first shape is computed at once. The
            // triangles are not touched again.
            Update();
        }
        protected override void Update()
        {
            // The mesh is null until Start has run.
            if (_mesh == null) return;
            var v = _mesh.vertices;
            float time = Time.time;
            for (int i = 0; i <= N; i++)
            {
                // The height stays between 0.1 and 0.7, so the top edge never meets the bottom one
                // and no triangle collapses.
                float x = i * 0.35f, y = 0.4f + 0.3f * MathF.Sin(x * 1.5f + time * 3f);
                v[i * 2] = new Vector3(x, 0f, 0f); v[i * 2 + 1] = new Vector3(x, y, 0f);
            }
            // Normals depend on the new positions, so they come after the loop, and the mesh is
            // marked only when both are done.
            _mesh.RecalculateNormals();
            _mesh.MarkChanged();
        }
    }

    private static void Sparks()
    {
        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(3.8f, 0.2f, 1.5f);
        sparks.transform.rotation = Quaternion.Euler(-60f, 0f, 0f);
        sparks.AddComponent(new ParticleEmitter
        {
            renderMode = ParticleRenderMode.Cube,
            emissionRate = 40f,
            startSpeed = 4f,
            spreadAngle = 50f,
            gravityModifier = 1f,
            startSize = 0.2f,
            endSize = 0.1f,
            startLifetime = 0.8f,
            startColor = new Color(1f, 0.75f, 0.2f),
            endColor = new Color(1f, 0.6f, 0.1f, 0.5f),
        });
    }

    /// <summary>
    /// The shared cube has sides of 1, so size works directly as the scale. The material is new for
    /// each box and may be altered by the caller; the mesh must not be, since every other box uses
    /// it.
    /// </summary>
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
    /// <summary>
    /// Made on first use and then kept in the static field, so a later build of the scene gets the
    /// same mesh.
    /// </summary>
    private static Mesh UnitCube => s_cube ??= MakeCube();

    /// <summary>A 1 m cube with a flat normal per face and clockwise front faces.</summary>
    internal static Mesh MakeCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        // Adds four corners in the order bottom left, top left, top right, bottom right, and two
        // triangles that run clockwise from outside. That holds only if right equals the cross
        // product normal × up, as +Z × +Y = -X. Corners are not shared between faces, since each
        // needs its face's normal: 24 vertices and 36 indices in all.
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
