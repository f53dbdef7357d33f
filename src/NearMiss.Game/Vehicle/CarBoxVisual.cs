/*
 * Builds a car's look from scaled copies of one cube mesh, made on first use and then shared.
 * Build sizes the body from the car's box collider and the tyres from a wheel collider, with fixed
 * sizes when either is missing. Each call adds new child objects without looking for earlier ones,
 * so call it once per car.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>A plain stand-in look for a car: a lower body and cabin of boxes, dark box wheels and small lamp blocks.</summary>
public static class CarBoxVisual
{
    private static Mesh? s_cube;
    private static readonly Material s_wheel = new("CarWheel", new Color(0.08f, 0.08f, 0.09f));
    private static readonly Material s_glass = new("CarGlass", new Color(0.15f, 0.2f, 0.25f)) { glossiness = 0.9f };

    public static void Build(GameObject root, CarParts parts)
    {
        // Made per call, so each car has its own paint; the wheel and glass materials are shared
        // by all cars.
        var paint = new Material("CarPaint", new Color(0.8f, 0.1f, 0.1f)) { glossiness = 0.7f };
        var bodyCol = root.GetComponentInChildren<BoxCollider>();
        Vector3 size = bodyCol?.size ?? new Vector3(1.8f, 1f, 4.3f);
        Vector3 centre = bodyCol?.center ?? new Vector3(0f, 0.8f, 0f);

        // Body and cabin together fill the collider's height: with the fallback size the body
        // spans 0.3 to 0.9 and the cabin 0.9 to 1.3. Keep the 0.2, 0.6, 0.3 and 0.4 shares in
        // step, or a gap or overlap appears.
        Box(parts.chassis, "Body", centre - new Vector3(0f, size.Y * 0.2f, 0f), new Vector3(size.X, size.Y * 0.6f, size.Z), paint);
        Box(parts.chassis, "Cabin", centre + new Vector3(0f, size.Y * 0.3f, -size.Z * 0.08f), new Vector3(size.X * 0.85f, size.Y * 0.4f, size.Z * 0.5f), s_glass);

        var wc = root.GetComponentInChildren<WheelCollider>();
        float r = wc?.radius ?? 0.34f;
        WheelBlock(parts.frontLeftWheel, r);
        WheelBlock(parts.frontRightWheel, r);
        WheelBlock(parts.rearLeftWheel, r);
        WheelBlock(parts.rearRightWheel, r);
    }

    private static void WheelBlock(Transform wheel, float radius) =>
        Box(wheel, "Tyre", Vector3.Zero, new Vector3(0.25f, radius * 2f, radius * 2f), s_wheel);

    private static void Box(Transform parent, string name, Vector3 localPos, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        // The cube has unit edges, so the scale is the box's size in the parent's units.
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A unit cube centred on the origin, shared by every stand-in part.</summary>
    private static Mesh Cube => s_cube ??= MakeCube();

    private static Mesh MakeCube()
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var tris = new List<int>(36);
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var f in axes)
        {
            // The helper axis must not be parallel to the face normal, or the cross product below
            // would be zero and the face would collapse.
            Vector3 u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(u, f);
            int b = v.Count;
            v.Add((f - u - w) * 0.5f); v.Add((f + u - w) * 0.5f); v.Add((f + u + w) * 0.5f); v.Add((f - u + w) * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(f);
            // This order makes each triangle's edge cross product point along f, outwards;
            // swapping two indices would turn the face inside out.
            tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var mesh = new Mesh { name = "CarCube", vertices = v.ToArray(), normals = n.ToArray(), triangles = tris.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }
}
