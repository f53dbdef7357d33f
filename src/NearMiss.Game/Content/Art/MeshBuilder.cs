using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// Accumulates flat-shaded, vertex-coloured geometry and turns it into a <see cref="Mesh"/>.
/// Faces are wound clockwise seen from outside (our left-handed frame); every face helper that takes an
/// outward hint fixes the winding itself, so shapes can be described without worrying about order.
/// Geometry is passed through <see cref="Transform"/> (object space of the part being built).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new(256);
    private readonly List<Vector3> _n = new(256);
    private readonly List<Color> _c = new(256);
    private readonly List<Vector2> _uv = new(256);
    private readonly List<int> _t = new(512);
    private readonly List<int> _subStarts = new();

    /// <summary>Vertex colour of the next faces.</summary>
    public Color color = Color.white;
    /// <summary>Applied to every position added (and its rotation to normals).</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;
    /// <summary>Texture coordinates of the next faces come from world x/z times this (planar, for roads and ground).</summary>
    public float planarUvScale;

    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;

    public MeshBuilder WithColor(Color c) { color = c; return this; }

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _t.Clear(); _subStarts.Clear(); Transform = Matrix4x4.Identity; }

    /// <summary>
    /// Starts a new sub-mesh (same material, own bounds): the renderer culls and lights each part of a long mesh on its
    /// own, so a road piece's far end does not pay for the lamps at its near end. Empty parts are dropped.
    /// </summary>
    public void BeginSubMesh()
    {
        if (_t.Count == 0 || (_subStarts.Count > 0 && _subStarts[^1] == _t.Count)) return;
        _subStarts.Add(_t.Count);
    }

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        var wp = Vector3.Transform(p, Transform);
        var wn = Vector3.TransformNormal(n, Transform);
        wn = wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY;
        if (planarUvScale > 0) uv = new Vector2(wp.X * planarUvScale, wp.Z * planarUvScale);
        _v.Add(wp); _n.Add(wn); _c.Add(color); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Outward normal of a clockwise triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-14f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>A triangle wound clockwise as given.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, 1));
        AddVertex(c, n, new Vector2(1, 1));
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d wound clockwise as given (a bottom-left, b top-left, c top-right, d bottom-right seen from the front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = FaceNormal(a, b, c);
        if (n == Vector3.UnitY && (b - a).LengthSquared() < 1e-12f) n = FaceNormal(a, c, d);
        AddQuad(a, b, c, d, n, n, n, n);
    }

    /// <summary>A quad with explicit normals (smooth surfaces such as tyre treads).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        int i = AddVertex(a, na, new Vector2(0, 0));
        AddVertex(b, nb, new Vector2(0, 1));
        AddVertex(c, nc, new Vector2(1, 1));
        AddVertex(d, nd, new Vector2(1, 0));
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
    }

    /// <summary>A textured quad with its own texture coordinates (a, b, c, d as in <see cref="AddQuad(Vector3,Vector3,Vector3,Vector3)"/>).</summary>
    public void AddQuadUv(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, uvA);
        AddVertex(b, n, new Vector2(uvA.X, uvC.Y));
        AddVertex(c, n, uvC);
        AddVertex(d, n, new Vector2(uvC.X, uvA.Y));
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
    }

    /// <summary>A planar convex polygon, flipped if needed so that its normal points along <paramref name="outward"/>.</summary>
    public void AddFace(ReadOnlySpan<Vector3> pts, Vector3 outward)
    {
        if (pts.Length < 3) return;
        Vector3 n = Vector3.Zero;
        for (int i = 1; i + 1 < pts.Length; i++) n += Vector3.Cross(pts[i] - pts[0], pts[i + 1] - pts[0]);
        bool flip = Vector3.Dot(n, outward) < 0;
        n = n.LengthSquared() > 1e-14f ? Vector3.Normalize(flip ? -n : n) : Vector3.UnitY;
        int start = _v.Count;
        for (int i = 0; i < pts.Length; i++) AddVertex(pts[i], n, new Vector2(0, 0));
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            if (flip) { _t.Add(start); _t.Add(start + i + 1); _t.Add(start + i); }
            else { _t.Add(start); _t.Add(start + i); _t.Add(start + i + 1); }
        }
    }

    public void AddFace(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => AddFace([a, b, c], outward);
    public void AddFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => AddFace([a, b, c, d], outward);

    /// <summary>A face whose outward side points away from <paramref name="inside"/> (a point inside the solid).</summary>
    public void AddFaceAway(ReadOnlySpan<Vector3> pts, Vector3 inside)
    {
        Vector3 c = Vector3.Zero;
        foreach (var p in pts) c += p;
        c /= pts.Length;
        AddFace(pts, c - inside);
    }

    /// <summary>Axis-aligned box.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        AddFace([c[1], c[3], c[7], c[5]], Vector3.UnitX);
        AddFace([c[0], c[2], c[6], c[4]], -Vector3.UnitX);
        AddFace([c[2], c[3], c[7], c[6]], Vector3.UnitY);
        AddFace([c[0], c[1], c[5], c[4]], -Vector3.UnitY);
        AddFace([c[4], c[5], c[7], c[6]], Vector3.UnitZ);
        AddFace([c[0], c[1], c[3], c[2]], -Vector3.UnitZ);
    }

    /// <summary>Box without its bottom face (things standing on the ground).</summary>
    public void AddBoxNoBottom(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 p(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddFace([p(1, -1, -1), p(1, 1, -1), p(1, 1, 1), p(1, -1, 1)], Vector3.UnitX);
        AddFace([p(-1, -1, -1), p(-1, 1, -1), p(-1, 1, 1), p(-1, -1, 1)], -Vector3.UnitX);
        AddFace([p(-1, 1, -1), p(1, 1, -1), p(1, 1, 1), p(-1, 1, 1)], Vector3.UnitY);
        AddFace([p(-1, -1, 1), p(1, -1, 1), p(1, 1, 1), p(-1, 1, 1)], Vector3.UnitZ);
        AddFace([p(-1, -1, -1), p(1, -1, -1), p(1, 1, -1), p(-1, 1, -1)], -Vector3.UnitZ);
    }

    /// <summary>Box with every edge chamfered by <paramref name="bevel"/> (26 faces).</summary>
    public void AddBevelBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (b <= 1e-4f) { AddBox(center, size); return; }
        var i = h - new Vector3(b);
        // main faces
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                Vector3 P(float u, float v) => center + Axes(axis, s * h[axis], u, v, i);
                AddFace([P(-1, -1), P(-1, 1), P(1, 1), P(1, -1)], Dir(axis, s));
            }
        // edge bevels: between faces (a, sa) and (b2, sb)
        for (int a = 0; a < 3; a++)
            for (int c = a + 1; c < 3; c++)
            {
                int free = 3 - a - c;
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sc = -1; sc <= 1; sc += 2)
                    {
                        Vector3 Q(float aVal, float cVal, float f)
                        {
                            var v = Vector3.Zero;
                            v[a] = aVal; v[c] = cVal; v[free] = f;
                            return center + v;
                        }
                        var pts = new[]
                        {
                            Q(sa * h[a], sc * i[c], -i[free]), Q(sa * h[a], sc * i[c], i[free]),
                            Q(sa * i[a], sc * h[c], i[free]), Q(sa * i[a], sc * h[c], -i[free]),
                        };
                        var o = Vector3.Zero; o[a] = sa; o[c] = sc;
                        AddFace(pts, o);
                    }
            }
        // corners
        for (int k = 0; k < 8; k++)
        {
            var s = new Vector3((k & 1) != 0 ? 1 : -1, (k & 2) != 0 ? 1 : -1, (k & 4) != 0 ? 1 : -1);
            AddFace(center + new Vector3(s.X * h.X, s.Y * i.Y, s.Z * i.Z),
                    center + new Vector3(s.X * i.X, s.Y * h.Y, s.Z * i.Z),
                    center + new Vector3(s.X * i.X, s.Y * i.Y, s.Z * h.Z), s);
        }
    }

    private static Vector3 Dir(int axis, int s) { var v = Vector3.Zero; v[axis] = s; return v; }

    private static Vector3 Axes(int axis, float fixedValue, float u, float v, Vector3 inner)
    {
        var r = Vector3.Zero;
        int ua = (axis + 1) % 3, va = (axis + 2) % 3;
        r[axis] = fixedValue; r[ua] = u * inner[ua]; r[va] = v * inner[va];
        return r;
    }

    /// <summary>
    /// A side profile (points in the z–y plane, any winding, convex or not as long as it is a simple outline)
    /// extruded across x from <paramref name="x0"/> to <paramref name="x1"/>. The side caps are fanned from
    /// <paramref name="capCenter"/> (z, y), which must see the whole outline.
    /// </summary>
    public void AddExtrudedProfile(ReadOnlySpan<Vector2> zy, float x0, float x1, Vector2 capCenter, bool caps = true)
    {
        int n = zy.Length;
        for (int k = 0; k < n; k++)
        {
            var p = zy[k]; var q = zy[(k + 1) % n];
            var mid = (p + q) * 0.5f;
            var edge = q - p;
            var outward2 = new Vector2(-edge.Y, edge.X);
            if (Vector2.Dot(outward2, mid - capCenter) < 0) outward2 = -outward2;
            AddFace([new Vector3(x0, p.Y, p.X), new Vector3(x0, q.Y, q.X), new Vector3(x1, q.Y, q.X), new Vector3(x1, p.Y, p.X)],
                new Vector3(0, outward2.Y, outward2.X));
        }
        if (!caps) return;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? x0 : x1;
            var outward = new Vector3(side == 0 ? MathF.Sign(x0 - x1) : MathF.Sign(x1 - x0), 0, 0);
            var c = new Vector3(x, capCenter.Y, capCenter.X);
            for (int k = 0; k < n; k++)
            {
                var p = zy[k]; var q = zy[(k + 1) % n];
                AddFace(c, new Vector3(x, p.Y, p.X), new Vector3(x, q.Y, q.X), outward);
            }
        }
    }

    /// <summary>
    /// Lofts closed cross-sections (same point count, each ring ordered the same way) into a tube; the ends
    /// are capped when asked. <paramref name="inside"/> is a point inside the solid, used to orient faces.
    /// </summary>
    public void AddLoft(IReadOnlyList<Vector3[]> rings, Vector3 inside, bool capStart = true, bool capEnd = true)
    {
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r]; var b = rings[r + 1];
            int n = a.Length;
            for (int k = 0; k < n; k++)
            {
                int k1 = (k + 1) % n;
                var quad = new[] { a[k], a[k1], b[k1], b[k] };
                var centre = (a[k] + a[k1] + b[k1] + b[k]) * 0.25f;
                var local = LocalInside(a, b, inside);
                AddQuadAway(quad, centre - local);
            }
        }
        if (capStart) AddFaceAway(rings[0], inside);
        if (capEnd) AddFaceAway(rings[^1], inside);
    }

    private static Vector3 LocalInside(Vector3[] a, Vector3[] b, Vector3 inside)
    {
        Vector3 c = Vector3.Zero;
        foreach (var p in a) c += p;
        foreach (var p in b) c += p;
        c /= a.Length + b.Length;
        // centroid of the two rings sits inside the tube; fall back to the given point for degenerate rings
        return float.IsFinite(c.X) ? c : inside;
    }

    /// <summary>A possibly non-planar quad as two triangles oriented along <paramref name="outward"/>.</summary>
    public void AddQuadAway(Vector3[] q, Vector3 outward)
    {
        if ((q[0] - q[1]).LengthSquared() < 1e-10f) { AddFace(q[1], q[2], q[3], outward); return; }
        if ((q[2] - q[3]).LengthSquared() < 1e-10f) { AddFace(q[0], q[1], q[2], outward); return; }
        var n1 = Vector3.Cross(q[1] - q[0], q[2] - q[0]);
        var n2 = Vector3.Cross(q[2] - q[0], q[3] - q[0]);
        if (Vector3.Dot(n1 + n2, outward) < 0) { Array.Reverse(q); }
        // planar enough: one face keeps the flat look without a crease
        AddFace(q[0], q[1], q[2], outward);
        AddFace(q[0], q[2], q[3], outward);
    }

    /// <summary>Cylinder along the local x axis (wheels, pipes); <paramref name="segments"/> around.</summary>
    public void AddCylinderX(Vector3 center, float radius, float length, int segments, bool caps = true, bool smooth = true)
    {
        float x0 = center.X - length * 0.5f, x1 = center.X + length * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var p0 = center + d0 * radius; var p1 = center + d1 * radius;
            var q = new[] { new Vector3(x0, p0.Y, p0.Z), new Vector3(x1, p0.Y, p0.Z), new Vector3(x1, p1.Y, p1.Z), new Vector3(x0, p1.Y, p1.Z) };
            if (smooth)
            {
                var fn = FaceNormal(q[0], q[1], q[2]);
                if (Vector3.Dot(fn, d0 + d1) < 0) { (q[1], q[3]) = (q[3], q[1]); AddQuad(q[0], q[1], q[2], q[3], d0, d1, d1, d0); }
                else AddQuad(q[0], q[1], q[2], q[3], d0, d0, d1, d1);
            }
            else AddFace(q, d0 + d1);
        }
        if (!caps) return;
        AddDiscX(new Vector3(x1, center.Y, center.Z), radius, segments, 1);
        AddDiscX(new Vector3(x0, center.Y, center.Z), radius, segments, -1);
    }

    /// <summary>Flat disc in the y–z plane facing ±x.</summary>
    public void AddDiscX(Vector3 center, float radius, int segments, int facing)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            AddFace(center, center + new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius,
                center + new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius, new Vector3(facing, 0, 0));
        }
    }

    /// <summary>Flat ring (annulus) in the y–z plane at x facing ±x.</summary>
    public void AddRingX(Vector3 center, float r0, float r1, int segments, int facing, float phase = 0)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = phase + s * MathF.Tau / segments, a1 = phase + (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            AddFace([center + d0 * r0, center + d0 * r1, center + d1 * r1, center + d1 * r0], new Vector3(facing, 0, 0));
        }
    }

    /// <summary>
    /// Truncated cone between ring (x0, r0) and ring (x1, r1) around the x axis through <paramref name="axisPoint"/>
    /// (rim dishes, tyre shoulders). Faces point away from the axis when <paramref name="facingOut"/>, else towards it;
    /// for a flat ring (x0 = x1) they point along +x when <paramref name="facingOut"/>, else −x.
    /// </summary>
    public void AddConeX(float x0, float r0, float x1, float r1, Vector3 axisPoint, int segments, bool facingOut, bool smooth = false)
    {
        float dx = x1 - x0, dr = r1 - r0;
        float na, nr;
        if (MathF.Abs(dx) < 1e-5f) { na = facingOut ? 1 : -1; nr = 0; }
        else
        {
            na = -dr * MathF.Sign(dx); nr = MathF.Abs(dx);
            if (!facingOut) { na = -na; nr = -nr; }
        }
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var c0 = new Vector3(x0, axisPoint.Y, axisPoint.Z);
            var c1 = new Vector3(x1, axisPoint.Y, axisPoint.Z);
            var q = new[] { c0 + d0 * r0, c1 + d0 * r1, c1 + d1 * r1, c0 + d1 * r0 };
            var dm = Vector3.Normalize(d0 + d1);
            var outward = new Vector3(na, 0, 0) + dm * nr;
            if (smooth && nr != 0)
            {
                var n0 = Vector3.Normalize(new Vector3(na, 0, 0) + d0 * nr);
                var n1 = Vector3.Normalize(new Vector3(na, 0, 0) + d1 * nr);
                if (Vector3.Dot(FaceNormal(q[0], q[1], q[2]), outward) < 0) AddQuad(q[0], q[3], q[2], q[1], n0, n1, n1, n0);
                else AddQuad(q[0], q[1], q[2], q[3], n0, n0, n1, n1);
            }
            else AddQuadAway(q, outward);
        }
    }

    /// <summary>A strip of quads between two polylines (road markings, kerbs, skid trails), facing <paramref name="up"/>.</summary>
    public void AddStrip(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, Vector3 up)
    {
        int n = Math.Min(left.Length, right.Length);
        for (int i = 0; i + 1 < n; i++)
            AddFace([left[i], left[i + 1], right[i + 1], right[i]], up);
    }

    /// <summary>A horizontal rectangle facing up (or down with a negative <paramref name="upSign"/>).</summary>
    public void AddGroundQuad(float xMin, float xMax, float zMin, float zMax, float y, float upSign = 1)
    {
        AddFace([new Vector3(xMin, y, zMin), new Vector3(xMin, y, zMax), new Vector3(xMax, y, zMax), new Vector3(xMax, y, zMin)],
            new Vector3(0, upSign, 0));
    }

    /// <summary>Adds every face of another builder (already in its own frame) through this builder's transform.</summary>
    public void Append(MeshBuilder other)
    {
        int start = _v.Count;
        for (int i = 0; i < other._v.Count; i++)
        {
            var c = color;
            color = other._c[i];
            AddVertex(other._v[i], other._n[i], other._uv[i]);
            color = c;
        }
        foreach (var t in other._t) _t.Add(start + t);
    }

    /// <summary>
    /// Adds a finished mesh (all its sub-meshes) through this builder's transform, its vertex colours times
    /// <paramref name="tint"/>: a part drawn with a material colour joins a white-material mesh looking the same.
    /// </summary>
    public void Append(Mesh mesh, Color tint)
    {
        int start = _v.Count;
        var c0 = color;
        var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors; var uv = mesh.uv;
        // a merged mesh is appended from whole parts: room for each part at once, not by doubling
        Reserve(v.Length, mesh.triangles.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var vc = i < c.Length ? c[i] : Color.white;
            color = new Color(vc.r * tint.r, vc.g * tint.g, vc.b * tint.b, vc.a * tint.a);
            AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        color = c0;
        foreach (var t in mesh.triangles) _t.Add(start + t);
    }

    private void Reserve(int vertices, int indices)
    {
        _v.EnsureCapacity(_v.Count + vertices);
        _n.EnsureCapacity(_n.Count + vertices);
        _c.EnsureCapacity(_c.Count + vertices);
        _uv.EnsureCapacity(_uv.Count + vertices);
        _t.EnsureCapacity(_t.Count + indices);
    }

    /// <summary>
    /// As <see cref="Append(Mesh, Color)"/>, leaving out the triangles whose face, through this builder's transform,
    /// turns towards <paramref name="hidden"/> (a unit direction; within 60° of it) and the vertices only they use:
    /// the inner faces of a wheel, which the car's own body hides.
    /// </summary>
    public void Append(Mesh mesh, Color tint, Vector3 hidden)
    {
        var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors; var uv = mesh.uv; var tri = mesh.triangles;
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var c0 = color;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], d = tri[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) continue;
            var face = FaceNormal(Vector3.Transform(v[a], Transform), Vector3.Transform(v[b], Transform), Vector3.Transform(v[d], Transform));
            if (Vector3.Dot(face, hidden) > 0.5f) continue;
            foreach (int k in (ReadOnlySpan<int>)[a, b, d])
            {
                if (map[k] < 0)
                {
                    var vc = k < c.Length ? c[k] : Color.white;
                    color = new Color(vc.r * tint.r, vc.g * tint.g, vc.b * tint.b, vc.a * tint.a);
                    map[k] = AddVertex(v[k], k < n.Length ? n[k] : Vector3.UnitY, k < uv.Length ? uv[k] : Vector2.Zero);
                }
                _t.Add(map[k]);
            }
        }
        color = c0;
    }

    /// <summary>Scales the colours of the vertices added since <paramref name="fromVertex"/> (soft shading of lower parts).</summary>
    public void Tint(int fromVertex, Color factor)
    {
        for (int i = fromVertex; i < _c.Count; i++) _c[i] = new Color(_c[i].r * factor.r, _c[i].g * factor.g, _c[i].b * factor.b, _c[i].a);
    }

    /// <summary>
    /// Darkens vertices added since <paramref name="fromVertex"/> towards <paramref name="low"/> below
    /// <paramref name="y1"/> (full at <paramref name="y0"/>): a cheap stand-in for ambient occlusion on lower panels.
    /// </summary>
    public void ShadeByHeight(int fromVertex, float y0, float y1, float low)
    {
        for (int i = fromVertex; i < _v.Count; i++)
        {
            float k = Math.Clamp((_v[i].Y - y0) / MathF.Max(1e-3f, y1 - y0), 0f, 1f);
            float f = low + (1 - low) * k;
            var c = _c[i];
            _c[i] = new Color(c.r * f, c.g * f, c.b * f, c.a);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            colors = _c.ToArray(),
            uv = _uv.ToArray(),
            triangles = _t.ToArray(),
        };
        int parts = _subStarts.Count + (_subStarts.Count > 0 && _subStarts[^1] == _t.Count ? 0 : 1);
        if (_subStarts.Count > 0 && parts > 1)
        {
            for (int s = 0; s < parts; s++)
            {
                int start = s == 0 ? 0 : _subStarts[s - 1];
                int end = s < _subStarts.Count ? _subStarts[s] : _t.Count;
                m.SetTriangles(_t.GetRange(start, end - start).ToArray(), s);
            }
        }
        m.MarkChanged();
        return m;
    }
}
