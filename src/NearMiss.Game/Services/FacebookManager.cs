using System.Collections;
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Game.Services.Cloud;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services;

/// <summary>
/// The player's sign-in with the cloud service (persistent, one per process). Signing in gives the profile its
/// user id (the key of its cloud copy) and starts the sync; the player's name and avatar follow. The sign-in is kept
/// in the data folder (<see cref="CloudSessionFile"/>, owner-only) and renewed at each start; one the service
/// refuses, or that has run out, ends with one log line, and the sync stops until the player signs in again.
/// Everything here runs on the main loop.
/// </summary>
public sealed class FacebookManager : Component
{
    public const string MePath = "/me?fields=id,first_name,last_name,friends.limit(100).fields(name,id,picture.width(256).height(256))";
    public const string SignedOutId = "-1";

    public static FacebookManager? m_sInstnace;
    private static Engine? s_owner;
    private static volatile string? s_token;

    /// <summary>Builds the sign-in screen when a sign-in is asked for (set by the start-up scene); null: no screen, a sign-in fails.</summary>
    public static Func<SignInDialog>? DialogFactory;

    /// <summary>Run after a sign-in that a caller asked for.</summary>
    public Action? m_LoginCallback;
    /// <summary>The last avatar downloaded.</summary>
    public Texture2D? m_ProfileSprite;

    private CloudSession? _session;
    private SignInDialog? _dialog;
    private FirebaseDBManager? _db;

    public static FacebookManager? Instance => PersistentManager.Live(m_sInstnace, s_owner);

    /// <summary>The signed-in player's token for requests (any thread); null while signed out. Never log it.</summary>
    internal static string? CurrentToken => s_token;

    /// <summary>The game's notion of signed in: the profile carries a user id.</summary>
    public bool IsLogedIn() => ProfileManager.MyProfile.m_FbID != SignedOutId;

    /// <summary>The sign-in itself (a kept, unrefused session), as the sign-in button shows it.</summary>
    public bool IsSignedIn => _session != null;

    /// <summary>The signed-in user, or null.</summary>
    public string? SignedInUserId => _session?.userId;

    /// <summary>The sign-in screen while it is open.</summary>
    public SignInDialog? OpenDialog => _dialog != null && _dialog.IsAlive && _dialog.IsOpen ? _dialog : null;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_owner)) return;
        _db = FirebaseManager.Instance?.GetFBDB();
        if (_db != null) _db.UserAccessDenied += OnAccessDeniedAnyThread;
        ResumeKeptSession();
    }

    protected override void OnDestroy()
    {
        if (m_sInstnace != this) return;
        if (_db != null) _db.UserAccessDenied -= OnAccessDeniedAnyThread;
        s_token = null;
        if (_dialog != null && _dialog.IsAlive) Destroy(_dialog.gameObject);
        PersistentManager.Release(this, ref m_sInstnace, ref s_owner);
    }

    // the kept session is the truth about being signed in: the profile follows it, and it is renewed at once
    private void ResumeKeptSession()
    {
        var profile = ProfileManager.MyProfile;
        var root = CloudAccounts.Root();
        CloudSession? kept = root == null ? null : CloudSessionFile.Load(Engine.Require.Preferences.Directory);
        if (kept != null && kept.IsExpired(WallClock.UtcNow))
        {
            Log.Info("cloud: the kept sign-in has run out; sign in again to sync");
            CloudSessionFile.Delete(Engine.Require.Preferences);
            kept = null;
        }
        if (kept == null)
        {
            if (profile.m_FbID != SignedOutId)
            {
                Log.Debug("cloud: no sign-in backs the profile's user id; signed out");
                profile.m_FbID = SignedOutId;
                profile.MarkDirty();
            }
            return;
        }
        SetSession(kept);
        if (profile.m_FbID != kept.userId) { profile.m_FbID = kept.userId; profile.MarkDirty(); }
        RequestPlayerData();
        CloudAccounts.Renew(root!, kept, answer =>
        {
            if (!IsAlive || _session != kept) return;
            if (answer.success && CloudSession.FromAnswer(answer.text) is { } fresh && fresh.userId == kept.userId)
            {
                SetSession(fresh);
                CloudSessionFile.Save(Engine.Require.Preferences, fresh);
            }
            else if (answer.responseCode == 401) Refused(kept.userId);
            // no answer: the kept token still holds until it runs out
        });
    }

    private void SetSession(CloudSession? session)
    {
        _session = session;
        s_token = session?.token;
    }

    /// <summary>Signs in, then runs <paramref name="callback"/>; signed in already, runs it at once and raises nothing.</summary>
    public void LoginFacebook(Action? callback)
    {
        m_LoginCallback = callback;
        if (IsSignedIn)
        {
            callback?.Invoke();
            return;
        }
        if (OpenDialog != null) return;
        var factory = DialogFactory;
        if (factory == null || CloudAccounts.Root() == null)
        {
            FBLoginCallback(null);
            return;
        }
        _dialog = factory();
        // the game stands still under the sign-in screen
        Time.timeScale = 0f;
        _dialog.Show(FBLoginCallback);
    }

    /// <summary>The sign-in screen closed: with a session after a sign-in, with null when cancelled or failed.</summary>
    private void FBLoginCallback(CloudSession? session)
    {
        if (_dialog != null)
        {
            Time.timeScale = 1f;
            if (_dialog.IsAlive) Destroy(_dialog.gameObject);
            _dialog = null;
        }
        if (session == null)
        {
            Log.Info("cloud: sign-in cancelled or failed");
            EventManager.TriggerEvent("UpdateLoginButton");
            EventManager.TriggerEvent("TurnOffLoading");
            return;
        }
        Authenticate(session);
        if (m_LoginCallback != null)
        {
            Log.Info("cloud: signed in");
            m_LoginCallback();
        }
        else EventManager.TriggerEvent("TurnOffLoading");
        EventManager.TriggerEvent("OnLoginFacebookSuccess");
    }

    private void Authenticate(CloudSession session)
    {
        SetSession(session);
        CloudSessionFile.Save(Engine.Require.Preferences, session);
        var profile = ProfileManager.MyProfile;
        profile.m_FbID = session.userId;
        profile.MarkDirty();
        Preferences.SetString("FacebookID", session.userId);
        RequestPlayerData();
    }

    private void RequestPlayerData()
    {
        var root = CloudAccounts.Root();
        var session = _session;
        if (root == null || session == null) return;
        Log.Debug("Get FB Info");
        CloudAccounts.Graph(root, MePath, session.token, answer => GetInfoCallback(answer, session.userId));
    }

    private void GetInfoCallback(WebResponse answer, string userId)
    {
        if (!IsAlive) return;
        if (!answer.success)
        {
            Log.Debug("Result null");
            if (answer.responseCode == 401) Refused(userId);
            return;
        }
        Log.Debug("Raw result :" + answer.text);
        var profile = ProfileManager.MyProfile;
        if (profile.m_FbID != userId) return; // signed out or in as someone else meanwhile
        try
        {
            using var doc = JsonDocument.Parse(answer.text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not an object");
            profile.m_usrn = Part(root, "first_name") + " " + Part(root, "last_name");
            profile.MarkDirty();
            Preferences.SetInt("FacebookLogined", 1);
            EventManager.TriggerEvent("FacebookStatusChanged");
        }
        catch (JsonException e)
        {
            Log.Warning("Errrorr " + e.Message);
        }
    }

    // a missing (or non-text) name contributes nothing
    private static string Part(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>Signs out: the profile's user id becomes "-1", and "OnLoginFacebookSuccess" tells its listeners to look again.</summary>
    public void LogOut()
    {
        EndSession();
        ProfileManager.MyProfile.m_FbID = SignedOutId;
        ProfileManager.MyProfile.MarkDirty();
        EventManager.TriggerEvent("OnLoginFacebookSuccess");
    }

    private void EndSession()
    {
        if (_session == null) return;
        SetSession(null);
        CloudSessionFile.Delete(Engine.Require.Preferences);
    }

    private void OnAccessDeniedAnyThread(string userId)
    {
        var self = this;
        EventManager.AddEventNextFrame(() => { if (self.IsAlive) self.Refused(userId); });
    }

    // the service no longer takes the sign-in: say it once, and sign out until the player signs in again
    private void Refused(string userId)
    {
        if (_session == null || _session.userId != userId) return;
        Log.Warning("cloud: the service refused the sign-in; sign in again to sync");
        LogOut();
    }

    /// <summary>Downloads the avatar of <paramref name="facebookId"/> into <paramref name="avatar"/>; a failure leaves its picture as it was.</summary>
    /// <param name="stillWanted">Asked when the picture has come: false leaves the image as it is.</param>
    public void SetProfilePhoto(string facebookId, Image? avatar, Func<bool>? stillWanted = null)
    {
        var root = CloudAccounts.Root();
        if (root == null || avatar == null || !CloudAddress.IsSafeId(facebookId)) return;
        StartRoutine(Photo(root, facebookId, avatar, stillWanted));
    }

    private IEnumerator Photo(Uri root, string facebookId, Image avatar, Func<bool>? stillWanted)
    {
        WebResponse? answer = null;
        CloudAccounts.Picture(root, facebookId, r => answer = r);
        yield return new WaitUntil(() => answer != null);
        if (answer == null || !answer.success) yield break;
        if (!PngDecoder.TryDecode(answer.bytes, out var texture, out _) || texture == null) yield break;
        if (!avatar.IsAlive) yield break;
        // an answer the caller no longer wants (the player signed out, or in as another) is not shown
        if (stillWanted != null && !stillWanted()) yield break;
        texture.name = "avatar " + facebookId;
        texture.Repeat = false;
        avatar.sprite = texture;
        avatar.enabled = true;
        m_ProfileSprite = texture;
    }
}
