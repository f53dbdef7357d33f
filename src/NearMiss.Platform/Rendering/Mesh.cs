using System.Numerics;

namespace NearMiss.Platform;

/// <summary>
/// Triangle mesh built in code: positions (m, object space, our left-handed frame), normals, vertex colours,
/// texture coordinates and indices (clockwise front faces seen from outside, as in the world frame).
/// A dynamic mesh can be changed in place; the renderer re-uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name { get; set; } = "mesh";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public int[] triangles { get; set; } = Array.Empty<int>();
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
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public float boundsRadius => (boundsMax - boundsMin).Length() * 0.5f;

    public int vertexCount => vertices.Length;
    public int TriangleCount => (indexCount < 0 ? triangles.Length : indexCount) / 3;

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
        var n = new Vector3[vertices.Length];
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
