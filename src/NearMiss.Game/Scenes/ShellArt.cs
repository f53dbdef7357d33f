/*
 * Builds simple cars and road pieces out of coloured boxes and wraps them as templates.
 * RegisterStandInCars fills gaps in Resources by name, while RoadPiece is built on first use and
 * then kept. Both builders go through Box, which scales one shared unit cube and takes its
 * material from a cache keyed by colour. The cube, materials and road template are static, so a
 * change to any of them reaches everything that uses it.
 */
using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Scenes;

/// <summary>Plain box geometry for the shell's scenes until the scene art replaces it.</summary>
internal static class ShellArt
{
    // traffic ignores this layer, so road pieces never count as a crash
    public const int AsphaltLayer = GameLayers.Road;
    /// <summary>
    /// The lane marks in BuildRoadPiece use a fixed count and spacing that fit 60, so change them
    /// along with this.
    /// </summary>
    public const float RoadPieceLength = 60f;
    /// <summary>
    /// Measured from the centre line to the asphalt's edge, so the road is 16 wide.
    /// </summary>
    public const float RoadHalfWidth = 8f;

    private static Template? s_roadPiece;

    /// <summary>
    /// Registers plain stand-in cars under the catalogue's template names that nothing else has registered yet,
    /// so a run always has a car to spawn. The real cars replace them when they are registered.
    /// </summary>
    public static void RegisterStandInCars()
    {
        // BombCar gets red paint and the other name blue.
        foreach (var name in new[] { "PlayerCar0", "BombCar" })
        {
            // A name already registered is left alone, so calling this after the real cars does
            // not overwrite them.
            if (Resources.Exists(name)) continue;
            var color = name == "BombCar" ? new Color(0.85f, 0.2f, 0.15f, 1f) : new Color(0.15f, 0.45f, 0.9f, 1f);
            Resources.Register(name, Template.FromRoot(name, go => BuildStandInCar(go, color)));
        }
    }

    /// <summary>
    /// Wheel boxes are 0.66 high and centred at 0.33, so they stand on y = 0, the root's own level.
    /// The cabin's underside at 0.825 dips into the body's top at 0.85, leaving no gap.
    /// </summary>
    private static void BuildStandInCar(GameObject root, Color paint)
    {
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1300f;
        root.AddComponent<NearMiss.Game.Vehicle.CarController>();
        root.AddComponent<NearMiss.Game.Run.PlayerHandler>();
        Box(root.transform, "Body", new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.6f, 4.3f), paint);
        Box(root.transform, "Cabin", new Vector3(0f, 1.05f, -0.3f), new Vector3(1.5f, 0.45f, 2.1f), new Color(0.1f, 0.12f, 0.16f, 1f));
        var tyre = new Color(0.05f, 0.05f, 0.05f, 1f);
        for (int side = -1; side <= 1; side += 2)
            for (int end = -1; end <= 1; end += 2)
                Box(root.transform, "Wheel", new Vector3(side * 0.85f, 0.33f, end * 1.35f), new Vector3(0.3f, 0.66f, 0.66f), tyre);
    }

    /// <summary>One straight road piece: asphalt, centre line and lane marks, along +z from its origin.</summary>
    public static Template RoadPiece => s_roadPiece ??= Template.FromRoot("RoadPiece", BuildRoadPiece);

    private static void BuildRoadPiece(GameObject root)
    {
        // Boxes are placed by their centre, so full-length parts shift by half to run from z = 0
        // to 60 rather than straddle the origin.
        float half = RoadPieceLength * 0.5f;
        // one flat collider for asphalt and verges; the piece is static and moves only when it is recycled
        root.AddComponent(new BoxCollider
        {
            center = new Vector3(0f, -1f, half),
            size = new Vector3(RoadHalfWidth * 2f + 24f, 2f, RoadPieceLength),
            materialName = "Asphalt",
        });
        // The top face lies at y = 0, level with the collider's top; the painted lines rise 0.02
        // above it so they are not hidden in the surface.
        var asphalt = Box(root.transform, "Asphalt", new Vector3(0f, -0.25f, half), new Vector3(RoadHalfWidth * 2f, 0.5f, RoadPieceLength), new Color(0.22f, 0.23f, 0.25f, 1f));
        asphalt.layer = AsphaltLayer;
        var white = new Color(0.92f, 0.92f, 0.88f, 1f);
        Box(root.transform, "CentreLine", new Vector3(0f, 0.01f, half), new Vector3(0.25f, 0.02f, RoadPieceLength), new Color(0.95f, 0.8f, 0.2f, 1f));
        for (int side = -1; side <= 1; side += 2)
        {
            Box(root.transform, "EdgeLine", new Vector3(side * (RoadHalfWidth - 0.4f), 0.01f, half), new Vector3(0.2f, 0.02f, RoadPieceLength), white);
            // Marks sit at z = 5, 15 up to 55, so the next piece's first, at 65, keeps the 10-unit
            // rhythm across the joint.
            for (int k = 0; k < 6; k++)
                Box(root.transform, "LaneMark", new Vector3(side * RoadHalfWidth * 0.5f, 0.01f, 5f + k * 10f), new Vector3(0.15f, 0.02f, 3f), white);
            // Spans 8 to 20 from the centre on each side, which is why the collider is 24 wider
            // than the asphalt.
            Box(root.transform, "Shoulder", new Vector3(side * (RoadHalfWidth + 6f), -0.3f, half), new Vector3(12f, 0.4f, RoadPieceLength), new Color(0.35f, 0.5f, 0.3f, 1f));
        }
        NearMiss.Game.Run.BarrierCollisionProtector.AddTo(root.transform, RoadHalfWidth + 1f, RoadPieceLength);
    }

    /// <summary>A coloured box child (centre and size in the parent's space).</summary>
    public static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Color color)
    {
        // The cube measures one unit, so the scale is the size itself. Anything parented to a box
        // would inherit that stretch, so parts belong under the unscaled root.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.AddComponent<MeshFilter>().sharedMesh = UnitCube;
        go.transform.localScale = size;
        go.AddComponent<MeshRenderer>().sharedMaterial = MaterialFor(color);
        return go;
    }

    private static readonly Dictionary<Color, Material> s_materials = new();

    /// <summary>
    /// Boxes of an equal colour share one material, so altering the returned one recolours them
    /// all.
    /// </summary>
    private static Material MaterialFor(Color color)
    {
        if (!s_materials.TryGetValue(color, out var m))
        {
            m = new Material("Shell", color);
            s_materials[color] = m;
        }
        return m;
    }

    private static Mesh? s_cube;

    private static Mesh UnitCube => s_cube ??= MakeCube();

    /// <summary>
    /// Each face has its own four vertices, 24 in all, because a corner shared between faces could
    /// not hold three different normals.
    /// </summary>
    private static Mesh MakeCube()
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var t = new List<int>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Taken before the corners are added, so the indices point at this face: the second
            // face has b = 4 and gives 4, 5, 6 and 4, 6, 7.
            int b = v.Count;
            Vector3 c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.Add(b); t.Add(b + 1); t.Add(b + 2); t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
        // In each call w cross u equals the normal, which keeps all six faces wound the same way;
        // swapping u and w would turn a face inside out.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = "ShellCube", vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
