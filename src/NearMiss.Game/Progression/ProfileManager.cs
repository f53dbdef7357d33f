using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Progression;

/// <summary>
/// Owns the live profile: loads it from "SuperFetch" (or starts a new player), ticks its refill counter, and saves
/// it. Besides the saves at pause and quit, a changed profile is saved at the end of a frame once 5 s of real time
/// have passed since the last save, so a killed process loses at most the last few seconds. Its cloud half
/// (ProfileManager.Sync.cs) mirrors the profile in the cloud service while the player is signed in.
/// </summary>
public sealed partial class ProfileManager : Component
{
    public const string CorruptKey = "SuperFetch.corrupt";

    public static ProfileManager? m_Instance;
    private static Engine? s_owner;

    public PlayerProfile m_LocalProfile = null!;
    public bool IsNeedRestart;
    public bool IsRestarteed;
    /// <summary>Seconds until the next periodic cloud push.</summary>
    public float interval = 10;

    public static ProfileManager Instance =>
        PersistentManager.Live(m_Instance, s_owner) ?? PersistentManager.Create<ProfileManager>("ProfileManager");

    /// <summary>The live profile. Ask for it at the moment of use; never keep it.</summary>
    public static PlayerProfile MyProfile => Instance.m_LocalProfile;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_owner)) return;
        Log.Debug("Create Or Load Data");
        InitProfile();
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) StopSync();
        PersistentManager.Release(this, ref m_Instance, ref s_owner);
    }

    protected override void Start() => StartSync();

    /// <summary>
    /// Loads the stored profile, or starts a new player when there is none. A stored value that is not a profile
    /// text is moved, exactly as it was, to "SuperFetch.corrupt" (or the next free "SuperFetch.corrupt-N") first.
    /// </summary>
    public void InitProfile()
    {
        Log.Debug("Load Data");
        const string key = PlayerProfile.PrefsKey;
        PlayerProfile? loaded = null;
        if (Preferences.HasKey(key) && !Preferences.IsString(key)) KeepAside("it is not a text");
        else
        {
            string text = Preferences.GetString(key, "");
            if (!string.IsNullOrEmpty(text))
            {
                try { loaded = ProfileJson.Read(text); }
                catch (Exception e) { KeepAside(e.Message); }
            }
        }
        if (loaded == null) NewPlayer();
        else
        {
            m_LocalProfile = loaded;
            m_LocalProfile.LoadLocalProfile();
            // the stored text in the form later saves overwrite in place, when it is what a save would write now
            // (so the first save during play makes nothing new); a text that differs is left until the next save
            var text = m_LocalProfile.SaveText();
            if (text.Equals(Preferences.GetString(key, "").AsSpan())) Preferences.SetString(key, text);
        }
        Log.Debug("cash load =============================== " + m_LocalProfile.cash.ToString(CultureInfo.InvariantCulture));
    }

    // kept for inspection, never shown to the player; an older copy kept earlier is not replaced
    private static void KeepAside(string why)
    {
        string aside = CorruptKey;
        for (int n = 2; Preferences.HasKey(aside); n++) aside = CorruptKey + "-" + n.ToString(CultureInfo.InvariantCulture);
        Preferences.RenameKey(PlayerProfile.PrefsKey, aside);
        Log.Warning($"stored profile did not parse ({why}); kept under \"{aside}\", starting a new player");
    }

    private void NewPlayer()
    {
        m_LocalProfile = new PlayerProfile();
        m_LocalProfile.CreateNewPlayer();
        m_LocalProfile.SaveDataToLocal(false);
    }

    protected override void Update()
    {
        var p = m_LocalProfile;
        int before = p.AG.cv;
        p.AG.Update();
        if (p.AG.cv != before) p.MarkDirty();
        SyncFrame();
    }

    protected override void LateUpdate()
    {
        var p = m_LocalProfile;
        p.TickSaveCooldown(Time.unscaledDeltaTime);
        if (p.IsDirty && !Driving()) p.SaveDataToLocal(true);
    }

    /// <summary>
    /// While the car is being driven, changes wait: a save writes the whole profile to disk mid-frame. They are saved
    /// when the run ends, pauses or the application pauses or quits.
    /// </summary>
    private static bool Driving() =>
        GamePlayHandler.Instance is { gameStarted: true, paused: false } run && run.playerHandler is { gameOver: false };

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) m_LocalProfile.SaveDataToLocal(false);
    }

    protected override void OnApplicationQuit()
    {
        PushAtQuit();
        m_LocalProfile.SaveDataToLocal(false);
    }

    public void SaveData(bool isCheckCooldown) => m_LocalProfile.SaveDataToLocal(isCheckCooldown);

    /// <summary>Stores a profile text under "SuperFetch"; null or empty text is ignored.</summary>
    public void SaveDataText(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Preferences.SetString(PlayerProfile.PrefsKey, data);
    }

    /// <summary>Makes another profile live (a newer cloud copy); it reaches local storage with the next save.</summary>
    public void ReplaceProfile(PlayerProfile profile)
    {
        if (profile == null) return;
        m_LocalProfile = profile;
        profile.MarkDirty();
    }
}
