/*
 * Assembles a race scene in code from a lighting setting and a mode. Build sets the light and fog,
 * then creates the camera, the road with its recycler, the traffic, the spawn point and the run's
 * screens. The run controller and the pause options come last because they take references to the
 * spawn point and the screen objects. SpawnPosition ties the camera's starting place to the
 * player's.
 */
using System.Numerics;
using NearMiss.Game.Content.Traffic;
using NearMiss.Game.Run;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Builds a race scene: light, camera, the authored road piece with its recycler, the spawn point and the run controller.</summary>
public static class RaceSceneBuilder
{
    /// <summary>
    /// Height 0.6 is above the road surface; x = 2 is on the player's side, close to the inner
    /// lane's centre at 1.8.
    /// </summary>
    public static readonly Vector3 SpawnPosition = new(2f, 0.6f, 8f);

    public static void Build(DayOrNight lighting, Mode authoredMode)
    {
        BuildLighting(lighting);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        // Starts 3 above and 8 behind the spawn point, at (2, 3.6, 0).
        cameraObject.transform.position = SpawnPosition + new Vector3(0f, 3f, -8f);
        cameraObject.AddComponent(new Camera { farClipPlane = 600f });
        cameraObject.AddComponent<ShellFollowCamera>();

        var road = new GameObject("Road");
        var piece = GameObject.Instantiate(ShellArt.RoadPiece, Vector3.Zero, Quaternion.Identity, road.transform);
        // The recycler gets both the piece already standing in the scene and the template it came
        // from. Its layer field is a bit mask, so the layer number has to be shifted.
        road.AddComponent(new TX_RoadPooling
        {
            asphaltLayer = 1 << ShellArt.AsphaltLayer,
            roadObjects = [new RoadObjects { roadObject = piece, template = ShellArt.RoadPiece }],
        });

        TrafficSceneBuilder.Build();

        var spawn = new GameObject("SpawnPoint");
        spawn.transform.position = SpawnPosition;

        var screen = RunScreen.Build();
        var handler = new GameObject("GamePlayHandler");
        handler.AddComponent(new TX_GamePlayHandler
        {
            dayOrNight = lighting,
            mode = authoredMode,
            spawnLocation = spawn.transform,
            gameplayCanvas = screen.hud,
            gameoverCanvas = screen.gameOver,
            m_LoadingScreen = screen.loading,
        });
        // Sits on the pause menu's own object and is given the panels it works with, so it needs
        // the screen built first.
        screen.pauseMenu.AddComponent(new TX_OptionsHandler
        {
            pausedMenu = screen.pausedMenu,
            pausedButtons = screen.pausedButtons,
            optionsMenu = screen.optionsMenu,
            optionRestart = screen.optionRestart,
        });
    }

    /// <summary>
    /// Sets the scene-wide render settings and adds the sun. Each case assigns the same four values
    /// (sun colour, intensity, ambient and fog colour), so a new case should set them all or keep
    /// whatever was there before.
    /// </summary>
    private static void BuildLighting(DayOrNight lighting)
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.fog = true;
        switch (lighting)
        {
            case DayOrNight.Night:
                light.color = new Color(0.45f, 0.5f, 0.75f, 1f);
                light.intensity = 0.35f;
                RenderSettings.ambientLight = new Color(0.08f, 0.09f, 0.16f, 1f);
                RenderSettings.fogColor = new Color(0.03f, 0.04f, 0.08f, 1f);
                break;
            case DayOrNight.Rainy:
                light.color = new Color(0.7f, 0.75f, 0.8f, 1f);
                light.intensity = 0.6f;
                RenderSettings.ambientLight = new Color(0.3f, 0.32f, 0.36f, 1f);
                RenderSettings.fogColor = new Color(0.45f, 0.48f, 0.52f, 1f);
                break;
            case DayOrNight.Snowy:
                light.color = new Color(0.95f, 0.97f, 1f, 1f);
                light.intensity = 0.9f;
                RenderSettings.ambientLight = new Color(0.55f, 0.58f, 0.65f, 1f);
                RenderSettings.fogColor = new Color(0.85f, 0.88f, 0.92f, 1f);
                break;
            // Day, and any value without a case of its own.
            default:
                light.color = new Color(1f, 0.95f, 0.85f, 1f);
                light.intensity = 1f;
                RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
                RenderSettings.fogColor = new Color(0.75f, 0.82f, 0.92f, 1f);
                break;
        }
        // Shared by all settings. Linear fog is complete at 550, short of the camera's far plane
        // at 600, so distant geometry has faded into the fog colour before it is clipped.
        RenderSettings.fogStartDistance = 150f;
        RenderSettings.fogEndDistance = 550f;
    }
}
