using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Road;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Scenes;

/// <summary>Builds a race scene: light, camera, the authored road piece with its recycler, the spawn point and the run controller.</summary>
public static class RaceSceneBuilder
{
    public static readonly Vector3 SpawnPosition = new(2f, 0.6f, 8f);

    public static void Build(DayOrNight lighting, Mode authoredMode)
    {
        // first of all: the race's channel takes the random streams as they stand (or as a replay recorded them)
        CommandChannel.BeginRace(SceneManager.GetActiveScene().name);
        GameLayers.Register();
        var look = RaceDressing.LookOf(lighting);
        RaceDressing.ApplyLighting(look, null);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = SpawnPosition + new Vector3(0f, 3f, -8f);
        cameraObject.AddComponent(new Camera { farClipPlane = 600f, backgroundColor = RaceDressing.SkyColor(look) });
        cameraObject.AddComponent<CarCamera>();
        cameraObject.AddComponent<ImageEffects>();
        RaceDressing.AttachWeather(look, cameraObject.transform);
        // the bonnet view's mirrors ride in front of the lens; the camera shows them only in that view
        Effects.BuildMirrors(cameraObject.transform).SetActive(false);

        var road = new GameObject("Road");
        // the look's scenery layouts in turn, so the road side does not repeat every piece
        var pieces = new RoadObjects[RaceDressing.Variants];
        for (int v = 0; v < pieces.Length; v++)
        {
            var template = RaceDressing.RoadPieceTemplate(look, v);
            pieces[v] = new RoadObjects { roadObject = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, road.transform), template = template };
        }
        // the asphalt mirrors the sky (wet in rain and on the cleared snowy road)
        var reflective = new List<Material>(pieces.Length);
        foreach (var piece in pieces)
            if (piece.roadObject?.transform.Find("Asphalt")?.GetComponent<MeshRenderer>()?.sharedMaterial is { } m && !reflective.Contains(m)) reflective.Add(m);
        road.AddComponent(new ReflectiveShaderSwitcher { reflectiveMaterials = reflective.ToArray() });
        road.AddComponent(new RoadPooling
        {
            asphaltLayer = RoadLayout.AsphaltLayerMask,
            // the car's road-edge limit: no steering further out once past the asphalt's edge
            roadWidth = RoadLayout.RoadHalfWidth,
            // 4 rounds of 3 pieces: 600 m of road, as far as the camera sees
            roadAmountInPool = 4,
            roadObjects = pieces,
        });

        TrafficSceneBuilder.Build();

        var spawn = new GameObject("SpawnPoint");
        spawn.transform.position = SpawnPosition;

        var screen = RunScreen.Build();
        var handler = new GameObject("GamePlayHandler");
        handler.AddComponent(new GamePlayHandler
        {
            dayOrNight = lighting,
            mode = authoredMode,
            spawnLocation = spawn.transform,
            gameplayCanvas = screen.hud,
            gameoverCanvas = screen.gameOver,
            m_LoadingScreen = screen.loading,
            m_RevivePopup = screen.revive,
        });
        handler.AddComponent<PauseOnFocusLoss>();
        handler.AddComponent(new InGameVideoAdsManager { m_GameOverPanel = screen.results });
        screen.pauseMenu.AddComponent(new OptionsHandler
        {
            pausedMenu = screen.pausedMenu,
            pausedButtons = screen.pausedButtons,
            optionsMenu = screen.optionsMenu,
            optionRestart = screen.optionRestart,
        });
    }
}
