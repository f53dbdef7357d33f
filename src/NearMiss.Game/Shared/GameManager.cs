using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Shared;

/// <summary>
/// Session state handed from scene to scene. One per process: a second copy destroys its own object at once and
/// leaves the first one's flags alone. Each flag is reset by the code that owns it, never here.
/// </summary>
public sealed class GameManager : Component
{
    public const string SoundKey = "Sound";
    public const string MusicKey = "Music";

    public bool IsRevived;
    public PlayMode playMode;
    public bool isNextLevel;
    public InterCallbackType m_InterType;
    public VideoRewardType m_VideoType;
    public bool HasWatchVideo;

    public static GameManager? m_sInstnace;
    private static Engine? s_owner;

    /// <summary>The surviving instance; made on a new persistent object when a scene runs without the start-up scene.</summary>
    public static GameManager Instance =>
        PersistentManager.Live(m_sInstnace, s_owner) ?? PersistentManager.Create<GameManager>("GameManager");

    internal static bool Exists => PersistentManager.Live(m_sInstnace, s_owner) != null;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_owner)) return;
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_sInstnace, ref s_owner);

    public PlayMode PlayMode { get => playMode; set => playMode = value; }
    public bool IsNextLevel { get => isNextLevel; set => isNextLevel = value; }

    public InterCallbackType GetInterType() => m_InterType;
    public void SetInterType(InterCallbackType type) => m_InterType = type;
    public VideoRewardType GetVideoType() => m_VideoType;
    public void SetVideoType(VideoRewardType type) => m_VideoType = type;
    public bool GetWatchVideo() => HasWatchVideo;
    public void SetWatchVideo(bool value) => HasWatchVideo = value;
    public bool GetRevive() => IsRevived;
    public void SetRevive(bool value) => IsRevived = value;

    public int GetSoundState() => Preferences.GetInt(SoundKey, 1);
    public int GetMusicState() => Preferences.GetInt(MusicKey, 1);

    public void SetSoundState(int state)
    {
        Preferences.SetInt(SoundKey, state);
        EventManager.TriggerEvent("SoundChange");
    }

    public void SetMusicState(int state)
    {
        Preferences.SetInt(MusicKey, state);
        EventManager.TriggerEvent("MusicChange");
    }

    /// <summary>The current play mode without creating a manager (0 when none exists).</summary>
    internal static PlayMode CurrentPlayMode => PersistentManager.Live(m_sInstnace, s_owner)?.playMode ?? 0;
}
