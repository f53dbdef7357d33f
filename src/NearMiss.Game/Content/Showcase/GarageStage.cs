/*
 * Builds the garage scenery in code: meshes, materials, lights and the scene-wide fog and ambient
 * settings. Build makes one root object, hangs the floor, turntable, wall, props and lights under
 * it, and returns a GarageStage with the places a camera and a car need. It records a camera
 * position and target but moves no camera. The turntable lies at the centre, and the wall curves
 * round it on the +z side, opposite the camera position.
 */
using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Showcase;

/// <summary>
/// The garage showroom for "2.MainMenu": a dark glossy floor with a lit turntable, a curved back wall with light
/// strips, key and rim lights. <see cref="carSpot"/> is where the shown car stands; the camera values frame it.
/// </summary>
public sealed class GarageStage
{
    public static readonly Color Background = new(0.05f, 0.055f, 0.07f);

    public GameObject root = null!;
    public Vector3 carSpot;
    public Vector3 cameraPosition, cameraTarget;
    /// <summary>The turntable disc, under <see cref="display"/>.</summary>
    public GameObject turntable = null!;
    /// <summary>Turns about y with the turntable; the car on show stands at its origin (<see cref="carSpot"/>).</summary>
    public GameObject display = null!;

    public static GarageStage Build(Transform? parent)
    {
        var st = new GarageStage { root = ContentObjects.New("Garage Stage", parent) };
        // the render world resets the scene settings when it first meets a new engine: meet it before setting them
        _ = Camera.allCamerasCount;
        // Linear fog runs from 18 to 45 units. No point of the wall is farther than about 19 from
        // the camera position set below, so it gets at most some 4 percent fog.
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Background;
        RenderSettings.fogStartDistance = 18f;
        RenderSettings.fogEndDistance = 45f;
        RenderSettings.ambientLight = new Color(0.26f, 0.27f, 0.32f);

        var floor = new MeshBuilder { color = new Color(0.16f, 0.165f, 0.18f) };
        floor.AddGroundQuad(-30, 30, -30, 30, 0);
        // a grid of lighter tiles gives the floor scale
        floor.color = new Color(0.2f, 0.205f, 0.22f);
        // Thirteen lines each way, 2.5 apart from -15 to 15 and 0.04 wide. Lifting them 0.002
        // keeps them from flickering in the floor's own plane.
        for (int x = -6; x <= 6; x++) floor.AddGroundQuad(x * 2.5f - 0.02f, x * 2.5f + 0.02f, -30, 30, 0.002f);
        for (int z = -6; z <= 6; z++) floor.AddGroundQuad(-30, 30, z * 2.5f - 0.02f, z * 2.5f + 0.02f, 0.002f);
        ContentObjects.AddMesh(st.root.transform, "Floor", floor.ToMesh("Garage Floor"), new Material("Garage Floor", Color.white) { glossiness = 0.8f });

        var table = new MeshBuilder { color = new Color(0.22f, 0.225f, 0.25f) };
        table.AddCylinderX(Vector3.Zero, 3.2f, 0.08f, 40, caps: true, smooth: false);
        table.color = new Color(0.85f, 0.5f, 0.15f);
        // The disc is 0.08 thick about its centre, so its face is at 0.04 and the ring at 0.041
        // sits just clear of it.
        table.AddRingX(new Vector3(0.041f, 0, 0), 3.05f, 3.15f, 40, 1);
        st.carSpot = new Vector3(0, 0.08f, 0);
        st.display = ContentObjects.Child(st.root.transform, "Display", st.carSpot);
        var tt = ContentObjects.AddMesh(st.display.transform, "Turntable", table.ToMesh("Turntable"), new Material("Turntable", Color.white) { glossiness = 0.6f, emission = new Color(0.05f, 0.03f, 0.01f) });
        // Cancels the display's lift of 0.08, so the disc's centre stays at stage height 0 while
        // the display's origin is at carSpot.
        tt.transform.localPosition = new Vector3(0, -st.carSpot.Y, 0);
        // The disc is built along x; a quarter turn about z brings +x to +y, which lays it flat
        // with the orange ring on top.
        tt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        st.turntable = tt.gameObject;

        // back wall: a faceted arc with glowing strips
        var wall = new MeshBuilder { color = new Color(0.11f, 0.115f, 0.13f) };
        var glow = new MeshBuilder { color = new Color(0.95f, 0.6f, 0.25f) };
        const int segs = 14;
        for (int i = 0; i < segs; i++)
        {
            // The arc covers 18 to 162 degrees in 14 steps of about 10.3, so the first facet runs
            // from 18 to 28.3. Neighbours compute their shared edge with the same formula, so no
            // gap opens between them.
            float a0 = MathF.PI * (0.1f + 0.8f * i / segs), a1 = MathF.PI * (0.1f + 0.8f * (i + 1) / segs);
            Vector3 P(float a, float y) => new(MathF.Cos(a) * 12f, y, MathF.Sin(a) * 12f);
            wall.AddFace([P(a0, 0), P(a0, 7), P(a1, 7), P(a1, 0)], -(P(a0, 0) + P(a1, 0)));
            glow.color = i % 2 == 0 ? new Color(0.95f, 0.6f, 0.25f) : new Color(0.3f, 0.6f, 1f);
            var n = -(P(a0, 0) + P(a1, 0)) * 0.5f;
            // Pushes the strips 0.02 toward the centre, in front of the wall; in its plane they
            // would flicker.
            var inset = Vector3.Normalize(n) * 0.02f;
            glow.AddFace([P(a0, 2.6f) + inset, P(a0, 2.75f) + inset, P(a1, 2.75f) + inset, P(a1, 2.6f) + inset], n);
            glow.AddFace([P(a0, 5.4f) + inset, P(a0, 5.5f) + inset, P(a1, 5.5f) + inset, P(a1, 5.4f) + inset], n);
        }
        ContentObjects.AddMesh(st.root.transform, "Back Wall", wall.ToMesh("Garage Wall"), ContentMaterials.Satin);
        ContentObjects.AddMesh(st.root.transform, "Light Strips", glow.ToMesh("Garage Strips"), new Material("Strips", Color.white) { unlit = true, emission = new Color(0.5f, 0.5f, 0.5f) });

        Props(st.root.transform);

        var key = ContentObjects.Child(st.root.transform, "Key Light");
        key.transform.rotation = Quaternion.Euler(48f, 25f, 0f);
        RenderSettings.sun = (Light)key.AddComponent(new Light { type = LightType.Directional, color = new Color(1f, 0.95f, 0.88f), intensity = 0.6f });
        AddSpot(st.root.transform, "Spot L", new Vector3(-5f, 6f, -3f), new Color(1f, 0.8f, 0.55f), 1.6f);
        AddSpot(st.root.transform, "Spot R", new Vector3(5f, 6f, -2f), new Color(0.6f, 0.75f, 1f), 1.4f);
        AddSpot(st.root.transform, "Rim", new Vector3(0f, 5f, 6f), new Color(1f, 0.7f, 0.4f), 1.5f);

        st.cameraPosition = new Vector3(-3.9f, 1.7f, -5.0f);
        st.cameraTarget = new Vector3(0.2f, 0.55f, 0.2f);
        return st;
    }

    // a workshop along the back wall: tool cabinets and tyre stacks, so the room reads as a garage
    private static void Props(Transform parent)
    {
        var cabinet = new MeshBuilder { color = new Color(0.72f, 0.12f, 0.1f) };
        // Modelled with its front, where the handles go, on -z, and Place relies on that. The body
        // runs from 0 to 1.1 high, and the top's underside lies at 1.105.
        cabinet.AddBevelBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 1.1f, 0.6f), 0.03f);
        cabinet.color = new Color(0.12f, 0.12f, 0.13f);
        cabinet.AddBox(new Vector3(0, 1.13f, 0), new Vector3(1.86f, 0.05f, 0.66f));
        cabinet.color = new Color(0.8f, 0.8f, 0.82f);
        for (int row = 0; row < 4; row++)
            for (int col = -1; col <= 1; col += 2)
                cabinet.AddBox(new Vector3(col * 0.45f, 0.22f + row * 0.24f, -0.305f), new Vector3(0.3f, 0.03f, 0.02f));
        var cabinetMesh = cabinet.ToMesh("Tool Cabinet");

        var tyres = new MeshBuilder { color = new Color(0.07f, 0.07f, 0.08f) };
        for (int i = 0; i < 4; i++)
        {
            // tyres lie flat: the x-axis cylinder turned upright
            tyres.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.13f + i * 0.255f, 0);
            // The previous pass left the colour at the ring's grey, so it is set back for each
            // tyre. A pitch of 0.255 and a width of 0.24 leave 0.015 between tyres, with the
            // lowest 0.01 above the floor.
            tyres.color = new Color(0.07f, 0.07f, 0.08f);
            tyres.AddCylinderX(Vector3.Zero, 0.34f, 0.24f, 14, caps: false, smooth: false);
            tyres.color = new Color(0.55f, 0.56f, 0.6f);
            tyres.AddRingX(new Vector3(0.121f, 0, 0), 0.12f, 0.34f, 14, 1);
        }
        var tyreMesh = tyres.ToMesh("Tyre Stack");

        // The angle is in units of pi from +x, as for the wall: Cabinet L at 0.66 is 118.8
        // degrees, about x -5.5, z 9.9. At 0.5 the yaw comes to a whole turn or none, since a
        // front modelled on -z already faces the centre there.
        void Place(string name, Mesh mesh, Material mat, float angle, float radius)
        {
            float a = MathF.PI * angle;
            var at = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            var r = ContentObjects.AddMesh(parent, name, mesh, mat, at);
            // fronts face the turntable
            r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-at.X, -at.Z) + MathF.PI);
        }
        // Radius 11.35 puts the cabinet's back at 11.65, in front of the wall facets, whose
        // middles are 11.95 from the centre. Both cabinets share one mesh.
        Place("Cabinet L", cabinetMesh, ContentMaterials.Satin, 0.66f, 11.35f);
        Place("Cabinet R", cabinetMesh, ContentMaterials.Satin, 0.3f, 11.35f);
        Place("Tyres 1", tyreMesh, ContentMaterials.Satin, 0.42f, 11.1f);
        Place("Tyres 2", tyreMesh, ContentMaterials.Satin, 0.455f, 11.1f);
        Place("Tyres 3", tyreMesh, ContentMaterials.Satin, 0.2f, 10.9f);
        Place("Tyres 4", tyreMesh, ContentMaterials.Satin, 0.78f, 10.9f);

    }

    private static void AddSpot(Transform parent, string name, Vector3 pos, Color c, float intensity)
    {
        // The position is given first, since LookAt works out the aim from it. The three spots sit
        // about 8 from their target, well inside the range of 18.
        var go = ContentObjects.Child(parent, name, pos);
        go.transform.LookAt(new Vector3(0, 0.5f, 0));
        go.AddComponent(new Light { type = LightType.Spot, color = c, intensity = intensity, range = 18f, spotAngle = 55f });
    }
}
