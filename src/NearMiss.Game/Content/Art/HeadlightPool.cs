using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// The pool of light a headlight throws on the road, as a flat see-through fan lying just above the ground in front of
/// the lamp: grazing light barely shades a surface, so the road needs this stand-in for what it would receive.
/// </summary>
public static class HeadlightPool
{
    /// <summary>Warm white; its alpha is the pool's strength at full beam.</summary>
    public static readonly Color Tint = new(1f, 0.94f, 0.8f, 0.42f);

    private static Mesh? s_mesh;

    /// <summary>A pool for the lamp at <paramref name="lamp"/> (car frame), under <paramref name="car"/> (the car's root, on the ground).</summary>
    public static MeshRenderer Add(Transform car, Vector3 lamp)
    {
        var r = ContentObjects.AddMesh(car, "Headlight Projector", Mesh, new Material("Headlight Pool", Tint)
        {
            unlit = true,
            transparent = true,
            doubleSided = true,
        }, new Vector3(lamp.X, 0.06f, lamp.Z + 0.4f));
        r.enabled = false;
        return r;
    }

    /// <summary>One shared fan: 18 m long, widening from 1.2 m to 6 m, brightest a few metres out, fading at the sides and far end.</summary>
    public static Mesh Mesh => s_mesh ??= Build();

    private static Mesh Build()
    {
        ReadOnlySpan<float> z = [0f, 2.5f, 6f, 11f, 18f];
        ReadOnlySpan<float> half = [0.6f, 1.2f, 1.9f, 2.6f, 3f];
        ReadOnlySpan<float> strength = [0.35f, 0.9f, 0.75f, 0.35f, 0f];
        ReadOnlySpan<float> across = [0f, 0.55f, 1f, 0.55f, 0f];
        int rows = z.Length, cols = across.Length;
        var v = new Vector3[rows * cols];
        var c = new Color[rows * cols];
        var n = new Vector3[rows * cols];
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                float x = (j / (float)(cols - 1) * 2f - 1f) * half[i];
                v[i * cols + j] = new Vector3(x, 0f, z[i]);
                c[i * cols + j] = new Color(1f, 1f, 1f, strength[i] * across[j]);
                n[i * cols + j] = Vector3.UnitY;
            }
        var t = new List<int>();
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < cols; j++)
            {
                int a = i * cols + j, b = (i + 1) * cols + j, cc = b + 1, d = a + 1;
                // clockwise seen from above
                t.Add(a); t.Add(b); t.Add(cc);
                t.Add(a); t.Add(cc); t.Add(d);
            }
        var m = new Mesh { name = "Headlight Pool", vertices = v, colors = c, normals = n, uv = new Vector2[v.Length], triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
