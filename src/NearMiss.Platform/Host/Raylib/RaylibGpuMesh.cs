/*
 * Turns a mesh's arrays into vertex buffers and draws ranges of its triangle list. Sync runs
 * first: it picks an indexed or an expanded layout, fills in missing attributes through static
 * staging arrays, reallocates or overwrites the buffers, then measures the sub-meshes. Draw relies
 * on the layout that Sync recorded, so a range of the triangle list means the same in either. The
 * staging arrays are shared by all instances, and their contents matter only until the upload
 * within the same Sync ends.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using Raylib_cs;
using Color = NearMiss.Platform.Numerics.Color;
using Mesh = NearMiss.Platform.Rendering.Mesh;

namespace NearMiss.Platform.Host.Raylib;

/// <summary>
/// A mesh's vertex array and buffers on the GPU. Uploaded on first use and again when the mesh's version changes;
/// same-size changes are written in place, growth reallocates (dynamic meshes with headroom).
/// Meshes over 65 535 vertices are drawn without indices (16-bit index buffers).
/// </summary>
internal sealed class RaylibGpuMesh
{
    private const int GlFloat = 0x1406;
    public uint Vao, VboPos, VboUv, VboNormal, VboColor, Ebo;
    /// <summary>
    /// Counted in vertices and indices, not bytes; IndexCapacity is 0 in the expanded layout.
    /// </summary>
    public int VertexCapacity, IndexCapacity;
    public int Version = int.MinValue;
    public bool Indexed;
    /// <summary>
    /// Weak, so this object does not keep the mesh alive. There is no finalizer: the buffers stay
    /// until Release is called.
    /// </summary>
    public readonly WeakReference<Mesh> Owner;
    /// <summary>Object-space box of each sub-mesh when there are several (empty otherwise): a long road split into
    /// parts is culled and lit part by part.</summary>
    public Bounds[] SubBounds = Array.Empty<Bounds>();

    public RaylibGpuMesh(Mesh owner) { Owner = new WeakReference<Mesh>(owner); }

    // shared staging for missing attributes and indices (main loop only)
    private static Vector3[] s_v3 = Array.Empty<Vector3>();
    private static Vector3[] s_n3 = Array.Empty<Vector3>();
    private static Vector2[] s_v2 = Array.Empty<Vector2>();
    private static Color[] s_c4 = Array.Empty<Color>();
    private static ushort[] s_idx = Array.Empty<ushort>();

    /// <summary>
    /// Drops the old contents when it grows, and the result may be longer than n, so callers keep
    /// their own count. From length 100, asking for 120 gives 200 and asking for 500 gives 500.
    /// </summary>
    private static T[] Grow<T>(ref T[] a, int n) { if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)]; return a; }

    /// <summary>Uploads the mesh if its version changed. Returns false when there is nothing to draw.</summary>
    public unsafe bool Sync(Mesh m)
    {
        // Release leaves Version alone, so the Vao test is what forces a new upload after it.
        if (m.Version == Version && Vao != 0) return true;
        int vc = m.vertices.Length;
        int ic = m.triangles.Length;
        if (vc == 0 || ic == 0) { Version = m.Version; return false; }

        bool indexed = vc <= 65535;
        Vector3[] pos, nor; Vector2[] uv; Color[] col;
        int count;
        var tri = m.triangles;
        if (indexed)
        {
            count = vc;
            pos = m.vertices;
            nor = m.normals.Length >= vc ? m.normals : Fill(ref s_n3, vc, Vector3.UnitY, m.normals);
            uv = m.uv.Length >= vc ? m.uv : Fill(ref s_v2, vc, Vector2.Zero, m.uv);
            col = m.colors.Length >= vc ? m.colors : Fill(ref s_c4, vc, Color.white, m.colors);
            var idx = Grow(ref s_idx, ic);
            // The unsigned cast catches negative and too large indices in one test. They become 0
            // rather than being dropped, so sub-mesh ranges keep their positions.
            for (int i = 0; i < ic; i++) { int k = tri[i]; idx[i] = (uint)k < (uint)vc ? (ushort)k : (ushort)0; }
        }
        else
        {
            // expand: one vertex per index
            count = ic;
            pos = Grow(ref s_v3, ic); nor = Grow(ref s_n3, ic); uv = Grow(ref s_v2, ic); col = Grow(ref s_c4, ic);
            // A short attribute array is ignored as a whole here, while the indexed path keeps its
            // entries and pads the rest.
            bool hasN = m.normals.Length >= vc, hasU = m.uv.Length >= vc, hasC = m.colors.Length >= vc;
            for (int i = 0; i < ic; i++)
            {
                int k = tri[i]; if ((uint)k >= (uint)vc) k = 0;
                pos[i] = m.vertices[k];
                nor[i] = hasN ? m.normals[k] : Vector3.UnitY;
                uv[i] = hasU ? m.uv[k] : Vector2.Zero;
                col[i] = hasC ? m.colors[k] : Color.white;
            }
        }

        // A dynamic mesh of 100 vertices gets room for 150: 140 are then written in place, 151
        // reallocate with room for 226. A change of layout also reallocates, as only the indexed
        // one has an element buffer.
        bool realloc = Vao == 0 || count > VertexCapacity || (indexed && ic > IndexCapacity) || indexed != Indexed;
        if (realloc)
        {
            Release();
            int vcap = m.isDynamic ? count + count / 2 : count;
            int icap = indexed ? (m.isDynamic ? ic + ic / 2 : ic) : 0;
            Vao = Rlgl.LoadVertexArray();
            // Must be bound before the buffers are made: it records each attribute's source buffer
            // and the element buffer. Each SetVertexAttribute applies to the buffer loaded just
            // before it.
            Rlgl.EnableVertexArray(Vao);
            VboPos = Rlgl.LoadVertexBuffer(null, vcap * 12, m.isDynamic);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0); Rlgl.EnableVertexAttribute(0);
            VboUv = Rlgl.LoadVertexBuffer(null, vcap * 8, m.isDynamic);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0); Rlgl.EnableVertexAttribute(1);
            VboNormal = Rlgl.LoadVertexBuffer(null, vcap * 12, m.isDynamic);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0); Rlgl.EnableVertexAttribute(2);
            VboColor = Rlgl.LoadVertexBuffer(null, vcap * 16, m.isDynamic);
            Rlgl.SetVertexAttribute(3, 4, GlFloat, false, 0, 0); Rlgl.EnableVertexAttribute(3);
            if (indexed) Ebo = Rlgl.LoadVertexBufferElement(null, icap * 2, m.isDynamic);
            VertexCapacity = vcap; IndexCapacity = icap; Indexed = indexed;
        }
        else Rlgl.EnableVertexArray(Vao);

        fixed (Vector3* p = pos) Rlgl.UpdateVertexBuffer(VboPos, p, count * 12, 0);
        fixed (Vector2* p = uv) Rlgl.UpdateVertexBuffer(VboUv, p, count * 8, 0);
        fixed (Vector3* p = nor) Rlgl.UpdateVertexBuffer(VboNormal, p, count * 12, 0);
        fixed (Color* p = col) Rlgl.UpdateVertexBuffer(VboColor, p, count * 16, 0);
        if (indexed) fixed (ushort* p = s_idx) Rlgl.UpdateVertexBufferElements(Ebo, p, ic * 2, 0);
        Rlgl.DisableVertexArray();
        Version = m.Version;
        MeasureSubMeshes(m);
        return true;
    }

    private void MeasureSubMeshes(Mesh m)
    {
        int subs = m.subMeshCount;
        if (subs <= 1 || m.isDynamic) { SubBounds = Array.Empty<Bounds>(); return; }
        if (SubBounds.Length != subs) SubBounds = new Bounds[subs];
        var tri = m.triangles; var v = m.vertices;
        for (int s = 0; s < subs; s++)
        {
            m.GetSubMeshRange(s, out int start, out int count);
            // Starts inverted so the first vertex sets both corners; if no index was usable it
            // stays inverted, and the whole mesh's bounds are used below.
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                int k = tri[i];
                if ((uint)k >= (uint)v.Length) continue;
                mn = Vector3.Min(mn, v[k]); mx = Vector3.Max(mx, v[k]);
            }
            SubBounds[s] = count > 0 && mn.X <= mx.X ? BoundsExtensions.FromMinMax(mn, mx) : m.bounds;
        }
    }

    /// <summary>
    /// Writes all n entries, so nothing left by another mesh is uploaded. With two normals for four
    /// vertices, the last two get the default.
    /// </summary>
    private static T[] Fill<T>(ref T[] buf, int n, T value, T[] src)
    {
        var a = Grow(ref buf, n);
        for (int i = 0; i < n; i++) a[i] = i < src.Length ? src[i] : value;
        return a;
    }

    /// <summary>Draws indices [start, start + count) of the mesh (the vertex array must be synced).</summary>
    public unsafe void Draw(int start, int count)
    {
        if (Vao == 0 || count <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        // The offset is in bytes, two per index: start 300 becomes 600. Without indices, each
        // triangle-list position is itself a vertex, so start is used as it is.
        if (Indexed) Rlgl.DrawVertexArrayElements(0, count, (void*)(nint)(start * 2));
        else Rlgl.DrawVertexArray(start, count);
    }

    /// <summary>
    /// Zeroing the handles makes a second call do nothing and the next Sync of a non-empty mesh
    /// allocate afresh.
    /// </summary>
    public void Release()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(VboPos); Rlgl.UnloadVertexBuffer(VboUv); Rlgl.UnloadVertexBuffer(VboNormal); Rlgl.UnloadVertexBuffer(VboColor);
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        Vao = VboPos = VboUv = VboNormal = VboColor = Ebo = 0;
        VertexCapacity = IndexCapacity = 0;
    }
}
