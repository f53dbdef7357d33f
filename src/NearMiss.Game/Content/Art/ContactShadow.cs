using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// A soft dark patch on the ground under a vehicle: without shadows cars seem to float over the road, and this costs
/// one small see-through draw per car. It keeps level with the ground while the car rolls or pitches.
/// </summary>
public static class ContactShadow
{
    private static Mesh? s_mesh;
    private static readonly Material s_material = new("Contact Shadow", new Color(0.02f, 0.02f, 0.03f, 0.5f))
    {
        unlit = true,
        transparent = true,
        doubleSided = true,
    };

    /// <summary>A patch of the footprint <paramref name="size"/> (x across, y along, m) centred at <paramref name="center"/> (z) under <paramref name="car"/>.</summary>
    public static MeshRenderer Add(Transform car, Vector2 size, float center)
    {
        var r = ContentObjects.AddMesh(car, "Contact Shadow", Mesh, s_material, new Vector3(0f, 0.035f, center));
        r.transform.localScale = new Vector3(size.X * 0.5f, 1f, size.Y * 0.5f);
        // the patch is made flat: no pitch, just the car's heading
        r.gameObject.AddComponent(new Run.ShadowRotConst { pitch = 0f });
        return r;
    }

    /// <summary>A unit patch (x and z from −1.2 to 1.2): solid inside ±0.8, fading to nothing at the rim.</summary>
    public static Mesh Mesh => s_mesh ??= Build();

    private static Mesh Build()
    {
        ReadOnlySpan<float> at = [-1.2f, -0.8f, 0.8f, 1.2f];
        var v = new Vector3[16];
        var c = new Color[16];
        var n = new Vector3[16];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                bool inner = i is 1 or 2 && j is 1 or 2;
                v[i * 4 + j] = new Vector3(at[j], 0f, at[i]);
                c[i * 4 + j] = new Color(1f, 1f, 1f, inner ? 1f : 0f);
                n[i * 4 + j] = Vector3.UnitY;
            }
        var t = new int[9 * 6];
        int k = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                int a = i * 4 + j, b = a + 4;
                t[k++] = a; t[k++] = b; t[k++] = b + 1;
                t[k++] = a; t[k++] = b + 1; t[k++] = a + 1;
            }
        var m = new Mesh { name = "Contact Shadow", vertices = v, colors = c, normals = n, uv = new Vector2[16], triangles = t };
        m.MarkChanged();
        return m;
    }
}
