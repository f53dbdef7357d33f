using System.Globalization;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Progression;

// The cloud half: after a sign-in the cloud copy is pulled and compared on the action counter (the larger wins,
// ties go to the local copy); while signed in the live profile is pushed every 10 s of game time and at quit.
// Cloud answers arrive on worker threads and are handed to the main loop through the next-frame queue, so the
// profile is only ever swapped on the main loop, before the restart flag is set.
// A push never writes over a cloud copy that has not been compared: pushes wait for the comparison after a sign-in
// (at most 15 s without an answer), carry the version of the copy last read or written, and a refusal because the
// copy changed starts a new comparison instead.
public sealed partial class ProfileManager
{
    public const float PushSeconds = 10f;
    /// <summary>How long pushes wait for the answer to the comparison after a sign-in, in seconds of real time.</summary>
    public const float CompareWaitSeconds = 15f;
    /// <summary>How long quitting waits for the last push, in seconds.</summary>
    public const float QuitPushSeconds = 2f;
    public const string CloudCorruptKey = "SuperFetch.cloud-corrupt";
    public const string RestartEvent = "RestartGameAfterSync";

    private FirebaseDBManager? m_Cloud;
    private bool m_Compared = true;
    private float m_CompareAskedAt;
    private int m_PullsInFlight;

    private bool IsLogedIn => m_LocalProfile.m_FbID != FacebookManager.SignedOutId;

    private void StartSync()
    {
        m_Cloud = FirebaseManager.Instance?.GetFBDB();
        if (m_Cloud != null) m_Cloud.UserDataChanged += OnCloudCopyChangedAnyThread;
        EventManager.StartListening("OnLoginFacebookSuccess", SyncProfileData, this);
        SyncProfileData();
    }

    private void StopSync()
    {
        if (m_Cloud != null) m_Cloud.UserDataChanged -= OnCloudCopyChangedAnyThread;
        m_Cloud = null;
    }

    /// <summary>Starts a comparison with the cloud copy when the player is signed in.</summary>
    public void SyncProfileData()
    {
        if (!IsLogedIn)
        {
            Log.Info("ZUNQ: Facebook not loged in, sync start ");
            return;
        }
        LoadServerDataToLocal();
        Log.Info("ZUNQ: Facebook loged in, sync start ");
    }

    /// <summary>Asks for the signed-in player's cloud copy; the answer comes to <see cref="OnGetUserDataComplete"/>.</summary>
    public void LoadServerDataToLocal()
    {
        var cloud = m_Cloud;
        if (cloud == null || !cloud.IsConfigured) return;
        string id = m_LocalProfile.m_FbID;
        m_PullsInFlight++;
        m_Compared = false;
        m_CompareAskedAt = Time.unscaledTime;
        var self = this;
        cloud.GetFromFirebase<PlayerProfile>(pp => self.OnGetUserDataComplete(pp, id), SingleDataType.UserData, "",
            text => self.OnUnreadableCloudCopyAnyThread(text, id));
    }

    /// <summary>
    /// The cloud copy of <paramref name="forId"/>'s profile, or null when none is stored or the read failed. Runs on
    /// a worker thread: the comparison itself is handed to the main loop.
    /// </summary>
    public void OnGetUserDataComplete(PlayerProfile? pp, string forId)
    {
        var self = this;
        EventManager.AddEventNextFrame(() => { if (self.IsAlive) self.CompareWithCloud(pp, forId); });
    }

    private bool Answered(string forId)
    {
        if (m_PullsInFlight > 0) m_PullsInFlight--;
        if (m_LocalProfile.m_FbID == forId) return true;
        Log.Info("ZUNQ: cloud copy of a player no longer signed in is ignored");
        return false;
    }

    private void CompareWithCloud(PlayerProfile? pp, string forId)
    {
        if (!Answered(forId)) return;
        m_Compared = true;
        if (pp == null)
        {
            Log.Info("ZUNQ: Server data does not exist, push first data");
            SaveLocalDataToServer();
            return;
        }
        Log.Info("ZUNQ: Server data existed, start compair");
        int local = m_LocalProfile.mNumberOfAction, server = pp.mNumberOfAction;
        Log.Info("m_LocalAction =" + local.ToString(CultureInfo.InvariantCulture) + ", m_ServerAction = " + server.ToString(CultureInfo.InvariantCulture));
        if (local < server)
        {
            Log.Info("ZUNQ: Server data existed, save server data");
            // the copy lives under this player's id, whatever it says inside
            pp.m_FbID = forId;
            if (string.IsNullOrEmpty(pp.m_usrn)) pp.m_usrn = m_LocalProfile.m_usrn;
            ReplaceProfile(pp);
            IsNeedRestart = true;
        }
        else
        {
            Log.Info("ZUNQ: Server data existed, push local data");
            SaveLocalDataToServer();
        }
    }

    private void OnUnreadableCloudCopyAnyThread(string text, string forId)
    {
        var self = this;
        EventManager.AddEventNextFrame(() => { if (self.IsAlive) self.KeepCloudCopyAside(text, forId); });
    }

    // a cloud copy that is not a profile never replaces the local one; it is kept for inspection, and the next
    // pushes write the local copy over it
    private void KeepCloudCopyAside(string text, string forId)
    {
        if (!Answered(forId)) return;
        string aside = CloudCorruptKey;
        for (int n = 2; Preferences.HasKey(aside); n++) aside = CloudCorruptKey + "-" + n.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(aside, text);
        Log.Warning($"ZUNQ: the cloud copy is not a profile; kept under \"{aside}\", the local profile stays live");
        m_Compared = true;
    }

    private void OnCloudCopyChangedAnyThread(string forId)
    {
        var self = this;
        EventManager.AddEventNextFrame(() =>
        {
            if (!self.IsAlive || self.m_LocalProfile.m_FbID != forId) return;
            Log.Info("ZUNQ: the cloud copy changed since it was read, compare again");
            self.LoadServerDataToLocal();
        });
    }

    /// <summary>Pushes the live profile when signed in (and the cloud copy has been compared).</summary>
    public void SaveLocalDataToServer() => PushToCloud(false);

    // true when a write was sent; mayCompare: with no version of the cloud copy known, read and compare it instead
    private bool PushToCloud(bool mayCompare)
    {
        Log.Debug("ZUNQ: SaveLocalDataToServer 1");
        if (!IsLogedIn) return false;
        Log.Debug("ZUNQ: SaveLocalDataToServer 2");
        var cloud = m_Cloud;
        if (cloud == null || !cloud.IsConfigured) return false;
        string id = m_LocalProfile.m_FbID;
        if (!m_Compared && Time.unscaledTime - m_CompareAskedAt < CompareWaitSeconds)
        {
            Log.Debug("ZUNQ: push held until the cloud copy is compared");
            return false;
        }
        if (cloud.UserDataVersion(id) == null)
        {
            // never written blind: what the cloud holds is read and compared first
            Log.Debug("ZUNQ: no version of the cloud copy is known, push held");
            if (mayCompare && m_PullsInFlight == 0) LoadServerDataToLocal();
            return false;
        }
        cloud.UploadToFirebase(SingleDataType.UserData, id, null, null);
        return true;
    }

    private void SyncFrame()
    {
        // the offer waits for a screen that can make it (the garage), rather than being raised into a run that ignores it
        if (IsNeedRestart && !IsRestarteed && EventManager.ListenerCount(RestartEvent) > 0)
        {
            IsRestarteed = true;
            Log.Info("Restart panel");
            EventManager.TriggerEvent(RestartEvent);
        }
        interval -= Time.deltaTime;
        if (interval <= 0f)
        {
            interval = PushSeconds;
            PushToCloud(true);
        }
    }

    private void PushAtQuit()
    {
        if (!PushToCloud(false)) return;
        if (!m_Cloud!.WaitForWrites(TimeSpan.FromSeconds(QuitPushSeconds)))
            Log.Info("ZUNQ: the last push did not finish within " + QuitPushSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }
}
