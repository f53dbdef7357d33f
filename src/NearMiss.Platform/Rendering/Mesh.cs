using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Triangle mesh built in code: positions (m, object space, our left-handed frame), normals, vertex colours,
/// texture coordinates (u right, v up: (0, 0) is the texture's bottom-left) and indices (clockwise front faces seen
/// from outside, as in the world frame). Sub-meshes split the indices into ranges drawn with their own material.
/// A dynamic mesh can be changed in place; the renderer re-uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name { get; set; } = "mesh";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private int[] _subMeshStarts = { 0 };

    /// <summary>All indices (every sub-mesh, in order). Setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); _subMeshStarts = new[] { 0 }; }
    }

    public int subMeshCount => _subMeshStarts.Length;

    /// <summary>Sets the indices of one sub-mesh (adding empty ones up to it). Build time, not per frame.</summary>
    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        int n = Math.Max(subMeshCount, submesh + 1);
        var parts = new int[n][];
        for (int i = 0; i < n; i++) parts[i] = i == submesh ? (indices ?? Array.Empty<int>()) : (i < subMeshCount ? GetTriangles(i) : Array.Empty<int>());
        var starts = new int[n];
        int total = 0;
        for (int i = 0; i < n; i++) { starts[i] = total; total += parts[i].Length; }
        var all = new int[total];
        for (int i = 0; i < n; i++) parts[i].CopyTo(all, starts[i]);
        _triangles = all; _subMeshStarts = starts;
    }

    /// <summary>A copy of one sub-mesh's indices.</summary>
    public int[] GetTriangles(int submesh)
    {
        GetSubMeshRange(submesh, out int start, out int count);
        return _triangles.AsSpan(start, count).ToArray();
    }

    /// <summary>Where a sub-mesh's indices sit in <see cref="triangles"/> (the renderer draws these ranges).</summary>
    public void GetSubMeshRange(int submesh, out int start, out int count)
    {
        if ((uint)submesh >= (uint)_subMeshStarts.Length) { start = 0; count = 0; return; }
        start = _subMeshStarts[submesh];
        int end = submesh + 1 < _subMeshStarts.Length ? _subMeshStarts[submesh + 1] : _triangles.Length;
        if (_subMeshStarts.Length == 1 && indexCount >= 0) end = Math.Min(end, indexCount);
        count = Math.Max(0, end - start);
    }

    /// <summary>Empties the mesh (arrays and sub-meshes).</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); colors = Array.Empty<Color>(); uv = Array.Empty<Vector2>();
        triangles = Array.Empty<int>(); indexCount = -1;
        MarkChanged();
    }
    /// <summary>Number of indices to draw (dynamic meshes may use part of the arrays); −1 draws all.</summary>
    public int indexCount { get; set; } = -1;
    /// <summary>Dynamic meshes are expected to change often (skid marks, dents).</summary>
    public bool isDynamic { get; set; }
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer uploads again when it differs from what it holds.</summary>
    public int Version { get; private set; }
    /// <summary>Backend-owned GPU data (opaque to the game).</summary>
    public object? GpuHandle { get; set; }

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }
    /// <summary>Object-space box around the vertices (as of the last <see cref="MarkChanged"/> / <see cref="RecalculateBounds"/>).</summary>
    public Bounds bounds => BoundsExtensions.FromMinMax(boundsMin, boundsMax);
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public float boundsRadius => (boundsMax - boundsMin).Length() * 0.5f;

    public int vertexCount => vertices.Length;
    public int TriangleCount => (indexCount < 0 ? _triangles.Length : Math.Min(indexCount, _triangles.Length)) / 3;

    /// <summary>Call after changing any array: recomputes bounds and asks for a re-upload.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        for (int i = 1; i < vertices.Length; i++) { mn = Vector3.Min(mn, vertices[i]); mx = Vector3.Max(mx, vertices[i]); }
        boundsMin = mn; boundsMax = mx;
    }

    /// <summary>Flat or smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        // reuse the array so dynamic meshes (dents, waves) recompute without allocating
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        var t = triangles;
        int count = indexCount < 0 ? t.Length : indexCount;
        for (int i = 0; i + 2 < count; i += 3)
        {
            Vector3 a = vertices[t[i]], b = vertices[t[i + 1]], c = vertices[t[i + 2]];
            // clockwise winding in a left-handed frame: (b − a) × (c − a) points outwards
            Vector3 fn = Vector3.Cross(b - a, c - a);
            n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}
