using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One ring of skid-mark sections for the whole scene, drawn as a single dynamic mesh (alpha = intensity).
/// Wheels add sections; a section continues the trail of its <c>lastIndex</c>.
/// </summary>
[PictureOnly]
public sealed class Skidmarks : Component
{
    public struct MarkSection
    {
        public Vector3 pos, normal, posl, posr;
        public Vector4 tangent;
        public float intensity;
        public int lastIndex;
    }

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int numMarks;
    public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    public bool updated;

    /// <summary>The trail mesh, rebuilt in place at the end of a frame in which marks were added.</summary>
    public Mesh mesh { get; private set; } = new() { name = "Skidmarks", isDynamic = true };

    /// <summary>Quads in the mesh after the last rebuild.</summary>
    public int quadCount { get; private set; }

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    protected override void Awake()
    {
        if (maxMarks < 1) maxMarks = 1;
        skidmarks = new MarkSection[maxMarks];
        // unused slots must not look like trail continuations
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i].lastIndex = -1;
        _vertices = new Vector3[maxMarks * 4];
        _normals = new Vector3[maxMarks * 4];
        _colors = new Color[maxMarks * 4];
        _uvs = new Vector2[maxMarks * 4];
        _triangles = new int[maxMarks * 6];
        mesh.vertices = _vertices;
        mesh.normals = _normals;
        mesh.colors = _colors;
        mesh.uv = _uvs;
        mesh.triangles = _triangles;
        mesh.indexCount = 0;

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        if (GetComponent<MeshRenderer>() == null)
            gameObject.AddComponent<MeshRenderer>().sharedMaterial = s_material;
    }

    /// <summary>Dark rubber, see-through by each section's intensity (vertex alpha).</summary>
    private static readonly Material s_material = new("Skidmarks", new Color(1f, 1f, 1f, 0.85f))
    {
        transparent = true,
        doubleSided = true,
        glossiness = 0f,
    };
    private static readonly Color s_rubber = new(0.06f, 0.06f, 0.06f, 1f);

    protected override void Start()
    {
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
    }

    /// <summary>Adds a section; returns its index for the next call of the same trail, or −1 when nothing was added.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f) return -1;

        ref var cur = ref skidmarks[numMarks % maxMarks];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            Vector3 dir = cur.pos - last.pos;
            Vector3 d = Vector3.Cross(dir, normal);
            float len = d.Length();
            d = len > 1e-6f ? d / len : Vector3.Zero;
            cur.posl = cur.pos + d * markWidth * 0.5f;
            cur.posr = cur.pos - d * markWidth * 0.5f;
            cur.tangent = new Vector4(d, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = cur.tangent;
                last.posl = last.pos + d * markWidth * 0.5f;
                last.posr = last.pos - d * markWidth * 0.5f;
            }
        }

        updated = true;
        return numMarks++;
    }

    protected override void LateUpdate()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    private void Rebuild()
    {
        int quads = 0;
        for (int i = 0; i < skidmarks.Length; i++)
        {
            ref var cur = ref skidmarks[i];
            // Only sections that continue a trail whose previous section is still in the ring.
            if (cur.lastIndex == -1 || cur.lastIndex <= numMarks - maxMarks) continue;
            ref var last = ref skidmarks[cur.lastIndex % maxMarks];
            int v = quads * 4;
            _vertices[v] = last.posl;
            _vertices[v + 1] = last.posr;
            _vertices[v + 2] = cur.posl;
            _vertices[v + 3] = cur.posr;
            _normals[v] = last.normal;
            _normals[v + 1] = last.normal;
            _normals[v + 2] = cur.normal;
            _normals[v + 3] = cur.normal;
            var cLast = new Color(s_rubber.r, s_rubber.g, s_rubber.b, last.intensity);
            var cCur = new Color(s_rubber.r, s_rubber.g, s_rubber.b, cur.intensity);
            _colors[v] = cLast;
            _colors[v + 1] = cLast;
            _colors[v + 2] = cCur;
            _colors[v + 3] = cCur;
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(1f, 0f);
            _uvs[v + 2] = new Vector2(0f, 1f);
            _uvs[v + 3] = new Vector2(1f, 1f);
            int t = quads * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 2;
            _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 1;
            quads++;
        }
        quadCount = quads;
        mesh.indexCount = quads * 6;
        mesh.MarkChanged();
    }
}
