using NearMiss.Game.Progression;
using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// The cloud database's layout: one node "AllUserData" with a child per user id holding that player's profile text.
/// Turns the current player's data into paths and hands reads and writes to the transport. Completions arrive on
/// worker threads (see <see cref="RealtimeTransportor"/>).
/// </summary>
public sealed class FirebaseDBManager
{
    public const string UserDataPath = "/AllUserData/";

    /// <summary>The cloud service's address (a setting).</summary>
    public string databaseURL;
    /// <summary>The path the transport works under: "" is the database root.</summary>
    public string root = "";
    public RealtimeTransportor? m_Transportor;

    private readonly bool _allowPlainHttp;
    private readonly Func<string?> _token;
    private readonly CancellationToken _stop;

    public FirebaseDBManager(string databaseURL, bool allowPlainHttp = false, Func<string?>? token = null, CancellationToken stop = default)
    {
        this.databaseURL = databaseURL ?? "";
        _allowPlainHttp = allowPlainHttp;
        _token = token ?? (static () => null);
        _stop = stop;
        m_Transportor = MakeTransportor();
    }

    /// <summary>Worker thread: a write of this user's profile was refused because the cloud copy changed since it was read.</summary>
    public event Action<string>? UserDataChanged;
    /// <summary>Worker thread: the service refused the sign-in for a request on this user's own node.</summary>
    public event Action<string>? UserAccessDenied;

    /// <summary>The transport, made again if it went missing.</summary>
    public RealtimeTransportor Transportor => m_Transportor ??= MakeTransportor();

    /// <summary>Whether a service address is set up at all.</summary>
    public bool IsConfigured => Transportor.m_databaseReference != null;

    private RealtimeTransportor MakeTransportor()
    {
        var t = new RealtimeTransportor();
        t.Init(databaseURL, root, _allowPlainHttp, _token, _stop);
        t.WriteRefused += path => { if (UserIdOf(path) is { } id) UserDataChanged?.Invoke(id); };
        t.AccessDenied += path => { if (UserIdOf(path) is { } id) UserAccessDenied?.Invoke(id); };
        return t;
    }

    public static string UserPath(string id) => UserDataPath + id;

    private static string? UserIdOf(string path)
    {
        string prefix = UserDataPath.Trim('/') + "/", key = path.Trim('/');
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string id = key[prefix.Length..];
        return CloudAddress.IsSafeId(id) ? id : null;
    }

    /// <summary>The version of this user's cloud copy from the last read or write, or null when none is known.</summary>
    public string? UserDataVersion(string id) => Transportor.VersionOf(UserPath(id));

    /// <summary>
    /// Reads and maps into <typeparamref name="T"/>; the callback gets a T or null, once, on a worker thread. The
    /// player's own data (<see cref="SingleDataType.UserData"/>, <see cref="SingleDataType.UserDataByFacebook"/>; id
    /// ignored, the live profile's user id taken) maps as a profile, and a stored value that is not one goes to
    /// <paramref name="unreadable"/> instead; another user's data (<see cref="SingleDataType.UserOtherData"/>) maps by
    /// field name. Other kinds never call back.
    /// </summary>
    public void GetFromFirebase<T>(Action<T?> callback, SingleDataType type, string id, Action<string>? unreadable = null) where T : class
    {
        switch (type)
        {
            case SingleDataType.UserData:
            case SingleDataType.UserDataByFacebook:
                string mine = ProfileManager.MyProfile.m_FbID;
                if (typeof(T) != typeof(PlayerProfile) || !CheckedId(mine)) { _ = Task.Run(() => callback(null)); return; }
                Transportor.Pull2(UserPath(mine), p => callback(p as T), unreadable);
                break;
            case SingleDataType.UserOtherData:
                if (!CheckedId(id)) { _ = Task.Run(() => callback(null)); return; }
                Transportor.Pull(UserPath(id), callback);
                break;
        }
    }

    /// <summary>
    /// Writes user data. <see cref="SingleDataType.UserData"/> pushes the live profile (json, id and the callback are
    /// not used, and the callback never runs); <see cref="SingleDataType.UserOtherData"/> writes json under id and
    /// reports through the callback (worker thread). Other kinds do nothing.
    /// </summary>
    public void UploadToFirebase(SingleDataType type, string id, string? json, Action<bool>? callback)
    {
        Log.Debug("ZUNQ: UploadToFirebase 1");
        switch (type)
        {
            case SingleDataType.UserData:
                Log.Debug("ZUNQ: UploadToFirebase 2");
                PushUserData();
                break;
            case SingleDataType.UserOtherData:
                if (!CheckedId(id) || json == null) { _ = Task.Run(() => callback?.Invoke(false)); return; }
                Transportor.PushCallback(json, UserPath(id), callback);
                break;
        }
    }

    /// <summary>Writes the live profile's text under its user id, without a completion report.</summary>
    public void PushUserData()
    {
        Log.Debug("ZUNQ: PushUserData 1");
        var profile = ProfileManager.MyProfile;
        profile.PrepareDataToSave();
        if (!CheckedId(profile.m_FbID)) return;
        Transportor.Push(profile.ToJsonString(), UserPath(profile.m_FbID));
    }

    /// <summary>Waits up to <paramref name="limit"/> for the writes under way; true when they finished.</summary>
    public bool WaitForWrites(TimeSpan limit) => Transportor.WaitForWrites(limit);

    // an id that could reach outside the player's node is never put into a path
    private static bool CheckedId(string? id)
    {
        if (CloudAddress.IsSafeId(id)) return true;
        if (id != "-1") Log.Warning("a user id that cannot name a cloud node was refused");
        return false;
    }
}
