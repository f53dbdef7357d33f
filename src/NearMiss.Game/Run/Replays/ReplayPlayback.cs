using System.Globalization;
using NearMiss.Game.Progression;
using NearMiss.Game.Scenes;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// Plays a replay: sets the session up as the recorded run began (play mode, mode, level, car and its modifications,
/// the first view) on a stand-in profile, then loads the run's scene, whose channel takes the recorded frames. While
/// a replay plays, the player's profile and preferences are kept aside and nothing is written (<see cref="Stop"/>
/// puts them back). Main loop only.
/// </summary>
public static class ReplayPlayback
{
    private static Engine? s_queuedFor;
    private static Replay? s_queued;
    private static Engine? s_sandboxEngine;
    private static PlayerProfile? s_keptProfile;

    /// <summary>The channel of the replay that played last (its verdict), or null.</summary>
    public static CommandChannel? Channel { get; private set; }

    /// <summary>Raised when a replay started here has played its last frame.</summary>
    public static event Action<CommandChannel>? Finished;

    internal static void Began(CommandChannel channel)
    {
        Channel = channel;
        channel.Finished += static c => Finished?.Invoke(c);
    }

    /// <summary>The replay that plays or is about to, or null.</summary>
    public static Replay? Current { get; private set; }

    /// <summary>True while the player's own data is kept aside for a replay.</summary>
    public static bool Sandboxed => s_sandboxEngine != null && s_sandboxEngine == Engine.Current;

    /// <summary>The recording's simulation is not this one: the replay may not play as it was recorded.</summary>
    public static bool OtherSimulation(Replay replay) => replay.header.simulation != SimulationVersion.Current;

    /// <summary>
    /// Starts playing <paramref name="replay"/> from its first frame (the scene changes at the end of this frame).
    /// Returns null, or why it cannot be played (one line).
    /// </summary>
    public static string? Start(Replay replay)
    {
        var h = replay.header;
        int sceneIndex = GameScenes.RaceSceneIndex(h.scene);
        if (sceneIndex < 0) return "the replay's scene '" + h.scene + "' is not a race scene of this game";
        if (!Enum.TryParse<PlayMode>(h.playMode, false, out var playMode) || playMode is not (PlayMode.ENDLESS or PlayMode.CAMPAIGN))
            return "the replay's play mode '" + h.playMode + "' cannot be played";
        if (!Enum.TryParse<Mode>(h.mode, false, out var mode)) return "the replay's mode '" + h.mode + "' is not one of this game";
        if (h.car < 0 || h.car >= PlayerCars.Instance.cars.Length) return "the replay's car " + h.car.ToString(CultureInfo.InvariantCulture) + " is not in this game's catalogue";
        if (playMode == PlayMode.CAMPAIGN && (h.level < 1 || h.level > DataManager.MAX_LEVEL)) return "the replay's level " + h.level.ToString(CultureInfo.InvariantCulture) + " is not in this game's campaign";
        if (OtherSimulation(replay))
            Log.Warning("replay: recorded by simulation " + h.simulation + ", this game is " + SimulationVersion.Current + "; it may not play as it was recorded");

        EnterSandbox(h, mode);
        GameManager.Instance.playMode = playMode;
        CarCamera.StartView = CommandChannel.ViewOf(h.camera);
        var engine = Engine.Require;
        s_queued = replay;
        s_queuedFor = engine;
        Current = replay;
        Log.Info("replay: playing " + Replay.Describe(h));
        SceneManager.LoadScene(sceneIndex);
        return null;
    }

    /// <summary>The replay waiting for the race scene being built, taken once.</summary>
    internal static Replay? TakeQueued(Engine engine)
    {
        if (s_queued == null || s_queuedFor != engine) return null;
        var r = s_queued;
        s_queued = null;
        s_queuedFor = null;
        return r;
    }

    /// <summary>Ends a replay: the player's profile and preferences come back as they were before it.</summary>
    public static void Stop()
    {
        s_queued = null;
        s_queuedFor = null;
        Current = null;
        var engine = Engine.Current;
        if (engine == null || s_sandboxEngine != engine) { s_sandboxEngine = null; s_keptProfile = null; return; }
        if (ProfileManager.m_Instance is { } manager && s_keptProfile != null) manager.m_LocalProfile = s_keptProfile;
        engine.Preferences.EndSandbox();
        s_sandboxEngine = null;
        s_keptProfile = null;
    }

    private static void EnterSandbox(ReplayHeader h, Mode mode)
    {
        var engine = Engine.Require;
        var manager = ProfileManager.Instance;
        if (s_sandboxEngine != engine)
        {
            // what the player has is written first, then nothing more until the replay ends
            manager.m_LocalProfile.SaveDataToLocal(false);
            engine.Preferences.BeginSandbox();
            s_keptProfile = manager.m_LocalProfile;
            s_sandboxEngine = engine;
        }
        var p = new PlayerProfile();
        p.SaveData(GamePlayHandler.SelectedModeIndexKey, (int)mode);
        p.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, h.car);
        if (h.playMode == nameof(PlayMode.CAMPAIGN)) p.SetSelectedLevel(h.level - 1);
        p.level = h.levelPassed;
        p.cash = h.cash;
        foreach (var (key, value) in h.mods)
        {
            p.SaveData(key, value);
            // the horn or the siren: the car's sound reads the switch from the preferences
            if (key.EndsWith(ModApplier.SirenAttachedKey, StringComparison.Ordinal))
                Preferences.SetInt(key, bool.TryParse(value, out bool on) && on ? 1 : 0);
        }
        manager.m_LocalProfile = p;
    }
}
