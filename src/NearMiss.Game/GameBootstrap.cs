using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Autopilot;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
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

    /// <summary>The game's options, for the program's command line.</summary>
    public static IGameCommandLine CommandLine { get; } = new GameCommandLine();

    /// <summary>A run asked for on the command line, started once the start-up scene's managers exist.</summary>
    private sealed record DirectRun(PlayMode playMode, int modeIndex, int carIndex, int levelIndex, int sceneIndex);

    /// <summary>Registers the game's scenes and requests scene 0. Called once, before the first frame.</summary>
    public static void Configure(GameHost host, LaunchOptions options)
    {
        GameScenes.Register();
        Content.ContentRegistry.Register();
        CarTemplates.Register();
        ShellArt.RegisterStandInCars();
        RunRecord.Forget();

        // what the command line names wins over the stored options for this session
        PlayerOptions.SetSessionOverrides(
            options.WasGiven("fullscreen") ? options.Fullscreen : null,
            options.WasGiven("vsync") ? options.VSync : null,
            options.Quality);
        QualitySettings.antiAliasing = host.Options.Msaa ? 4 : 0;

        // the monitor of the start-up scene draws the frame time, so the program's own readout stays off
        FPSMonitor.ShowAtStart = options.ShowFps;
        options.ShowFps = false;

        // the built-in driver plays through the input layer, like a player at the keyboard
        if (options.GetBool("autopilot", false)) AutopilotDriver.Install();

        s_directRun = ReadDirectRun(options);
        if (s_directRun != null)
        {
            // the run starts from the start-up scene, not by loading the race scene bare
            options.Scene = null;
            SceneManager.sceneLoaded += StartDirectRun;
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
        if (!GarageLauncher.StartRun(run.playMode, modeIndex, carIndex, levelIndex, run.sceneIndex))
        {
            // refused (a locked level): the start-up scene goes on to the launcher
            Log.Info("starting the launcher instead");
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

    /// <summary>The latest run's figures for <c>--report</c> (null when there was no run).</summary>
    public static object? RunReport()
    {
        var record = RunRecord.Last;
        if (record == null) return null;
        var p = record.player;
        var profile = ProfileManager.m_Instance?.m_LocalProfile;
        return new RunReportData
        {
            mode = record.mode.ToString(),
            score = p?.score ?? 0f,
            distance = p?.distance ?? 0f,
            speedMax = p?.speedMax ?? 0f,
            nearMisses = p?.nearMisses ?? 0,
            maxCombo = p?.maxCombo ?? 0,
            highSpeedTotal = p?.highSpeedTotal ?? 0f,
            opposideDirectionTotal = p?.opposideDirectionTotal ?? 0f,
            gameOver = p?.gameOver ?? false,
            campaignPass = record.campaignPass,
            runCash = record.runCash,
            levelReward = record.levelReward,
            cash = profile?.cash ?? 0,
        };
    }

    /// <summary>The <c>run</c> object of the exit report.</summary>
    public sealed class RunReportData
    {
        public string mode = "";
        public float score;
        public float distance;
        public float speedMax;
        public int nearMisses;
        public int maxCombo;
        public float highSpeedTotal;
        public float opposideDirectionTotal;
        public bool gameOver;
        public bool campaignPass;
        public int runCash;
        public int levelReward;
        public int cash;
    }
}
