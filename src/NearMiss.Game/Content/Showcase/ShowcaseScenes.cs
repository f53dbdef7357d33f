/*
 * Registers one builder per name with the scene manager, so nothing is built until a scene is
 * loaded. Build then sends the index to one of three layouts: a grid of cars under studio light, a
 * road with traffic, or the garage stage. Each layout creates its own objects and lighting and
 * gets its camera from MakeCamera. Everything is placed from fixed numbers, so the same index
 * gives the same arrangement each time.
 */
using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Content.Road;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Content.Showcase;

/// <summary>
/// Scenes that show the content for screenshots: the car contact sheets, each race look from the chase camera and
/// the garage stage. Registered at build indices 950 and up; the screenshots command loads them one by one.
/// </summary>
public static class ShowcaseScenes
{
    public const int FirstIndex = 950;
    /// <summary>
    /// A name's position is also its build index offset and the number Build switches on, so
    /// reordering this list means changing Build too.
    /// </summary>
    public static readonly string[] Names = ["Showcase.Cars", "Showcase.Traffic", "Showcase.Day", "Showcase.Night", "Showcase.Rain", "Showcase.Snow", "Showcase.Garage"];

    public static void Register()
    {
        for (int i = 0; i < Names.Length; i++)
        {
            // Names already registered are skipped, so Register can be called again.
            if (SceneManager.GetDefinition(Names[i]) != null) continue;
            // The lambda needs its own copy: a for loop has one shared variable, and every scene
            // would otherwise build with its final value, 7.
            int k = i;
            SceneManager.Register(FirstIndex + i, Names[i], () => Build(k));
        }
    }

    private static void Build(int which)
    {
        switch (which)
        {
            case 0: CarSheet(false); break;
            case 1: CarSheet(true); break;
            case 6: GarageShot(); break;
            // Indices 2 to 5 become RaceLook values 0 to 3, so the four race names must stand in
            // the enum's order.
            default: RaceShot((RaceLook)(which - 2)); break;
        }
    }

    private static Camera MakeCamera(Vector3 pos, Vector3 target, float fov, Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // The position comes before LookAt, which works out the rotation from it.
        cam.transform.position = pos;
        cam.transform.LookAt(target);
        return (Camera)cam.AddComponent(new Camera { fieldOfView = fov, backgroundColor = background, farClipPlane = 1500f, nearClipPlane = 0.2f });
    }

    private static void CarSheet(bool traffic)
    {
        StudioLighting.Apply();
        // The extra player entry is the bomb car, which is not in the Cars array.
        int count = traffic ? Traffic.TrafficCarTemplates.KindCount : CarModelLibrary.Cars.Length + 1;
        int cols = traffic ? 5 : 4;
        float dx = traffic ? 7.5f : 5.6f, dz = traffic ? 13f : 7.2f;
        // Rounds up so a part-filled last row counts: 10 kinds in 5 columns give 14 / 5 = 2 rows.
        int rows = (count + cols - 1) / cols;
        var root = new GameObject("Sheet");
        StudioLighting.Floor(root.transform, 400f, new Color(0.5f, 0.52f, 0.56f));
        for (int i = 0; i < count; i++)
        {
            int c = i % cols, r = i / cols;
            CarModel m = traffic ? Traffic.TrafficCarTemplates.BuildModel(i, root.transform)
                : i < CarModelLibrary.Cars.Length ? CarModelLibrary.Build(i, root.transform) : CarModelLibrary.BuildBombCar(root.transform);
            // Centres the grid on the origin, with row 0 farthest from the camera. For traffic, x
            // runs from -15 to 15 and the two rows lie at z 6.5 and -6.5.
            m.root.transform.localPosition = new Vector3((c - (cols - 1) * 0.5f) * dx, 0, -(r - (rows - 1) * 0.5f) * dz);
            m.root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * (traffic ? 1.22f : 1.2f));
        }
        // The camera's distance grows with the longer side of the grid, 37.5 for traffic, so added
        // cars move it back.
        float span = MathF.Max(cols * dx, rows * dz);
        if (traffic) MakeCamera(new Vector3(-span * 0.2f, span * 0.7f, -span * 0.95f), new Vector3(0, 0, -2.5f), 30f, new Color(0.62f, 0.66f, 0.72f));
        else MakeCamera(new Vector3(-span * 0.22f, span * 0.85f, -span * 1.25f), new Vector3(0, 0, -dz * 0.25f), 30f, new Color(0.62f, 0.66f, 0.72f));
    }

    private static void RaceShot(RaceLook look)
    {
        var world = new GameObject("World");
        RaceDressing.ApplyLighting(look, world.transform);
        for (int i = 0; i < 8; i++)
        {
            var piece = RaceDressing.BuildRoadPiece(look, world.transform, i);
            // The first piece is placed one length behind the origin, because the camera stands
            // near it at z 2.
            piece.transform.position = new Vector3(0, 0, -RoadLayout.PieceLength + i * RoadLayout.PieceLength);
        }
        bool lit = look == RaceLook.Night || look == RaceLook.Rain;
        var player = CarModelLibrary.Build(9, world.transform, litLamps: lit);
        player.root.transform.position = new Vector3(RoadLayout.PlayerLanes[0], 0, 10f);
        ShowcaseLamps.Light(player, lit, braking: false, world.transform);
        var lanes = RoadLayout.Lanes;
        float[] zs = [24f, 38f, 52f, 70f, 95f, 120f, 31f, 60f];
        // Lane index for each entry of zs; the two arrays must keep equal lengths.
        int[] laneOf = [3, 2, 1, 0, 3, 1, 1, 2];
        for (int i = 0; i < zs.Length; i++)
        {
            var t = Traffic.TrafficCarTemplates.BuildModel(i, world.transform, litLamps: lit);
            // Lanes with negative x carry oncoming traffic, so those cars get a half turn.
            bool oncoming = lanes[laneOf[i]] < 0;
            t.root.transform.position = new Vector3(lanes[laneOf[i]], 0, zs[i]);
            if (oncoming) t.root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            ShowcaseLamps.Light(t, lit, braking: i == 0, world.transform);
        }
        var camPos = new Vector3(RoadLayout.PlayerLanes[0] * 0.6f, 3.1f, 2.0f);
        var cam = MakeCamera(camPos, new Vector3(RoadLayout.PlayerLanes[0] * 0.3f, 1.2f, 22f), 58f, RaceDressing.SkyColor(look));
        // The weather takes the camera's transform, so the camera has to be made first.
        RaceDressing.AttachWeather(look, cam.transform);
    }

    private static void GarageShot()
    {
        var root = new GameObject("Garage");
        var stage = GarageStage.Build(root.transform);
        var car = CarModelLibrary.Build(13, root.transform, litLamps: true);
        // The stage supplies the car's spot and both camera points, so it is built before them.
        car.root.transform.position = stage.carSpot;
        car.root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.84f);
        ShowcaseLamps.Light(car, true, false, root.transform);
        MakeCamera(stage.cameraPosition, stage.cameraTarget, 45f, GarageStage.Background);
    }
}
