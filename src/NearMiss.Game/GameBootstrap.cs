using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Autopilot;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game;

/// <summary>The program's single way into the game: register the scenes, start scene 0, report a run's figures.</summary>
public static class GameBootstrap
{
    private static DirectRun? s_directRun;
    private static Replay? s_replay;
    private static string? s_replayPath;
    private static bool s_headless;
    private static GameHost? s_host;

    /// <summary>The game's options, for the program's command line.</summary>
    public static IGameCommandLine CommandLine { get; } = new GameCommandLine();

    /// <summary>A run asked for on the command line, started once the start-up scene's managers exist.</summary>
    private sealed record DirectRun(PlayMode playMode, int modeIndex, int carIndex, int levelIndex, int sceneIndex);

    /// <summary>
    /// The game's scenes, content and cars for the running engine, as the program has them (also for a replay checked
    /// in a world of its own).
    /// </summary>
    public static void RegisterGame()
    {
        GameScenes.Register();
        // the sound effects are made on a worker while the first scenes load
        Content.Audio.SoundLibrary.BuildEffectsInBackground();
        Content.ContentRegistry.Register();
        // settings are read on workers while the first scene builds (the gameplay settings name only clips and
        // templates registered just above, whose sounds are made thread-safely)
        Resources.Prefetch<TrafkoProperties>(TrafkoProperties.ResourcePath);
        Resources.Prefetch<VehicleSettings>(VehicleSettings.ResourcePath);
        Resources.Prefetch<GroundMaterials>(GroundMaterials.ResourcePath);
        Resources.Prefetch<CodeInfo[]>(FlagManager.TableResource);
        CarTemplates.Register();
        ShellArt.RegisterStandInCars();
        RunRecord.Forget();
    }

    /// <summary>Registers the game's scenes and requests scene 0. Called once, before the first frame.</summary>
    public static void Configure(GameHost host, LaunchOptions options)
    {
        RegisterGame();

        // what the command line names wins over the stored options for this session
        PlayerOptions.SetSessionOverrides(
            options.WasGiven("fullscreen") ? options.Fullscreen : null,
            options.WasGiven("vsync") ? options.VSync : null,
            options.Quality);
        QualitySettings.antiAliasing = host.Options.Msaa ? 4 : 0;

        CarCamera.StartView = ReadCameraView(options.Get("camera"));

        CommandChannel.RecordPath = options.Get("record");
        string? ghost = options.Get("ghost");
        GhostCar.Override(ghost == null ? null : ghost.Equals("on", StringComparison.OrdinalIgnoreCase));
        s_replayPath = options.Get("replay");
        s_replay = s_replayPath != null ? Replay.Load(s_replayPath, out _) : null;
        s_headless = host.Backend.IsHeadless;
        s_host = host;
        InstantReplay.Host = host;

        // the built-in driver plays through the input layer, like a player at the keyboard (not in a replay: the
        // recorded commands drive)
        if (options.GetBool("autopilot", false) && s_replay == null) AutopilotDriver.Install();

        // --ads off: no advert is ever available, so the game offers none
        string? ads = options.Get("ads");
        if (ads != null)
        {
            if (ads.Equals("off", StringComparison.OrdinalIgnoreCase)) GameSettings.Current.adsEnabled = false;
            else if (ads.Equals("on", StringComparison.OrdinalIgnoreCase)) GameSettings.Current.adsEnabled = true;
        }

        s_directRun = s_replay != null ? null : ReadDirectRun(options);
        if (s_replay != null)
        {
            options.Scene = null;
            SceneManager.sceneLoaded += StartReplay;
        }
        else if (s_directRun != null)
        {
            // the run starts from the start-up scene, not by loading the race scene bare
            options.Scene = null;
            SceneManager.sceneLoaded += StartDirectRun;
        }
        // the monitor of the start-up scene draws the frame time, so the program's own readout stays off; a scene
        // named on the command line loads instead of the start-up scene, and keeps the program's readout
        if (options.Scene == null)
        {
            FPSMonitor.ShowAtStart = options.ShowFps;
            options.ShowFps = false;
        }
        SceneManager.LoadScene(0);
    }

    private static DirectRun? ReadDirectRun(LaunchOptions options)
    {
        int sceneIndex = GameScenes.RaceSceneIndex(options.Scene);
        string? playModeText = options.Get("play-mode");
        if (sceneIndex < 0 && playModeText == null) return null;
        if (options.Scene != null && sceneIndex < 0) return null; // another scene: the program loads it as asked

        var playMode = PlayMode.ENDLESS;
        if (playModeText != null && !GameCommandLine.TryParsePlayMode(playModeText, out playMode))
        {
            Log.Warning("--play-mode: '" + playModeText + "' is not ENDLESS, CAMPAIGN or TRY; playing ENDLESS");
            playMode = PlayMode.ENDLESS;
        }

        int modeIndex = -1;
        string? modeText = options.Get("mode");
        if (modeText != null)
        {
            if (GameCommandLine.TryParseMode(modeText, out var mode)) modeIndex = (int)mode;
            else Log.Warning("--mode: '" + modeText + "' is not OneWay, TwoWay, TimeAttack or Bomb");
        }
        int carIndex = options.GetInt("car", -1);
        int levelIndex = options.GetInt("level", 0) - 1;
        if (playMode == PlayMode.CAMPAIGN && !options.Has("level")) levelIndex = -2; // the profile's own choice
        return new DirectRun(playMode, modeIndex, carIndex, levelIndex, sceneIndex < 0 ? GameScenes.FirstRaceIndex : sceneIndex);
    }

    private static CameraMode ReadCameraView(string? text)
    {
        switch (text?.ToLowerInvariant())
        {
            case null or "chase": return CameraMode.TPS;
            case "top": return CameraMode.Top;
            case "bonnet": return CameraMode.FPS;
            default: return CameraMode.TPS;
        }
    }

    private static void StartDirectRun(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex != 0) return;
        SceneManager.sceneLoaded -= StartDirectRun;
        var run = s_directRun;
        s_directRun = null;
        if (run == null) return;

        var profile = ProfileManager.MyProfile;
        int modeIndex = run.modeIndex >= 0 ? run.modeIndex : profile.GetInt(GamePlayHandler.SelectedModeIndexKey, 0);
        int carIndex = run.carIndex >= 0 ? run.carIndex : profile.GetInt(GamePlayHandler.SelectedPlayerCarIndexKey, 0);
        int levelIndex = run.levelIndex >= -1 ? run.levelIndex : profile.GetSelectedLevel();
        if (!RunStarter.StartRun(run.playMode, modeIndex, carIndex, levelIndex, run.sceneIndex))
        {
            // refused (a locked level): the start-up scene goes on to the garage
            Log.Info("starting the garage instead");
            return;
        }
        // keep the start-up scene from moving on to the menu
        foreach (var loading in GameObject.FindObjectsOfType<LoadingScreen>()) loading.enabled = false;
        Log.Info("run started from the command line: " + run.playMode + " " + ((Mode)Math.Clamp(modeIndex, 0, 3)).ToString()
            + " in " + GameScenes.RaceScenes[run.sceneIndex - GameScenes.FirstRaceIndex]);
    }

    /// <summary>
    /// The stored anti-aliasing choice in a data folder, for the window made before the engine (and its preference
    /// store) exists; false when the file cannot be read.
    /// </summary>
    public static bool StoredAntiAliasing(string dataDirectory)
    {
        try { return new PreferenceStore(dataDirectory).GetInt(PlayerOptions.AntiAliasingKey, 0) == 1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void StartReplay(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex != 0) return;
        SceneManager.sceneLoaded -= StartReplay;
        var replay = s_replay;
        if (replay == null) return;
        string? refused;
        if (s_headless || s_host == null) refused = ReplayPlayback.Start(replay);
        else
        {
            // on the desktop the viewer plays it; leaving it ends the program
            var viewer = new ReplayViewer(s_host, replay);
            viewer.Left += static _ => Engine.Current?.RequestQuit();
            refused = viewer.Start();
        }
        if (refused != null)
        {
            Log.Error("--replay: " + refused);
            Engine.Current?.RequestQuit();
            return;
        }
        foreach (var loading in GameObject.FindObjectsOfType<LoadingScreen>()) loading.enabled = false;
        // headless, the replay re-simulates as fast as it can and the program ends after its last frame
        ReplayPlayback.Finished -= QuitAfterReplay;
        if (s_headless) ReplayPlayback.Finished += QuitAfterReplay;
    }

    private static void QuitAfterReplay(CommandChannel channel)
    {
        ReplayPlayback.Finished -= QuitAfterReplay;
        Engine.Current?.RequestQuit();
    }

    /// <summary>The verdict on a replay played with <c>--replay</c>, or null (for the exit report and the exit code).</summary>
    public static ReplayVerdict? ReplayVerdict()
    {
        var channel = ReplayPlayback.Channel;
        if (s_replay == null || channel == null) return null;
        return Run.Replays.ReplayVerdict.Of(channel, RunFigures.OfLastRun(), s_replayPath ?? "");
    }

    /// <summary>The latest run's figures for <c>--report</c> (null when there was no run).</summary>
    public static object? RunReport() => RunFigures.OfLastRun();

    /// <summary>
    /// What the exit report adds after <c>ads</c>: <c>car</c> (the latest run's car with its applied modifications, or
    /// null) and <c>ownedCars</c> (catalogue indexes the profile owns).
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> ReportExtras()
    {
        var profile = ProfileManager.m_Instance?.m_LocalProfile;
        var owned = new List<int>();
        if (profile != null)
        {
            var cars = PlayerCars.Instance.cars;
            for (int i = 0; i < cars.Length; i++)
                if (profile.GetInt(MainMenuHandler.CatalogueCarName(i) + MainMenuHandler.OwnedSuffix, 0) == 1) owned.Add(i);
        }
        var extras = new List<KeyValuePair<string, object?>> { new("car", CarReport()), new("ownedCars", owned.ToArray()) };
        if (s_replay != null) extras.Add(new("replay", ReplayVerdict()));
        return extras;
    }

    private static CarReportData? CarReport()
    {
        var record = RunRecord.Last;
        var car = record?.car;
        if (record == null || car == null) return null;
        var controller = car.GetComponent<CarController>();
        var mods = car.GetComponent<ModApplier>();
        var materials = mods?.bodyRenderer?.sharedMaterials;
        int slot = mods?.materialIndex ?? 0;
        string paint = materials != null && slot >= 0 && slot < materials.Length && materials[slot] != null
            ? PlayerProfile.ColorToText(materials[slot].color) : "";
        return new CarReportData
        {
            index = record.carIndex,
            name = car.name,
            speedLevel = mods?.speedLevel ?? 0,
            handlingLevel = mods?.handlingLevel ?? 0,
            brakeLevel = mods?.brakeLevel ?? 0,
            maxspeed = controller?.maxspeed ?? 0f,
            nos = controller?.useNOS ?? false,
            turbo = controller?.useTurbo ?? false,
            bodyColor = paint,
        };
    }

    /// <summary>The <c>car</c> object of the exit report: the run's car as spawned, after its modifications.</summary>
    public sealed class CarReportData
    {
        public int index;
        /// <summary>The object name that prefixes the car's profile keys.</summary>
        public string name = "";
        public int speedLevel;
        public int handlingLevel;
        public int brakeLevel;
        /// <summary>km/h.</summary>
        public float maxspeed;
        public bool nos;
        public bool turbo;
        /// <summary>The body paint on the car, RRGGBB.</summary>
        public string bodyColor = "";
    }

    /// <summary>The <c>ads</c> object of the exit report: what the adverts showed in this process.</summary>
    public static AdsReportData AdsReport()
    {
        var stats = HouseAdService.Current?.stats;
        return new AdsReportData
        {
            interstitialsShown = stats?.interstitialsShown ?? 0,
            videosShown = stats?.videosShown ?? 0,
            videosRewarded = stats?.videosRewarded ?? 0,
        };
    }

    /// <summary>The <c>ads</c> object of the exit report.</summary>
    public sealed class AdsReportData
    {
        public int interstitialsShown;
        public int videosShown;
        public int videosRewarded;
    }
}
