using System.Text.Json;
using NearMiss.Game.Services.Cloud;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services;

/// <summary>
/// Starts the game's link to the cloud service (persistent, one per process): owns the database side
/// (<see cref="FirebaseDBManager"/>) and the analytics side (<see cref="FirebaseAnalyticsManager"/>), and checks once,
/// on a worker thread, that the service answers its health check. Database operations do not wait for that check;
/// analytics is sent only once it succeeded (events before that are dropped, never sent later). Without a service
/// address, or while it does not answer, the game plays offline; each change of that is one log line.
/// </summary>
public sealed class FirebaseManager : Component
{
    public const float CheckTimeoutSeconds = 10f;

    public static FirebaseManager? m_Instance;
    private static Engine? s_owner;

    public FirebaseAnalyticsManager? m_FirebaseAnalyticsManager;
    public FirebaseDBManager? m_FirebaseDBManager;

    private readonly CancellationTokenSource _stop = new();
    private volatile bool _loaded;
    private volatile DependencyStatus _status = DependencyStatus.UnavailableOther;
    private int _link = -1;
    private string _host = "";

    /// <summary>The running instance, or null (it lives in the start-up scene and is never made on demand).</summary>
    public static FirebaseManager? Instance => PersistentManager.Live(m_Instance, s_owner);

    /// <summary>The service answered its start-up check; set once, from a worker thread.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>What the start-up check found (any thread).</summary>
    public DependencyStatus dependencyStatus => _status;

    public FirebaseDBManager? GetFBDB() => m_FirebaseDBManager;
    public bool IsFirebaseReady() => IsLoaded;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_owner)) return;
        var settings = GameSettings.Current;
        var root = CloudAddress.Parse(settings.cloudDatabaseUrl, settings.cloudAllowPlainHttp, out var why);
        m_FirebaseAnalyticsManager ??= new FirebaseAnalyticsManager();
        m_FirebaseDBManager ??= new FirebaseDBManager(settings.cloudDatabaseUrl, settings.cloudAllowPlainHttp, () => FacebookManager.CurrentToken, _stop.Token);
        m_FirebaseDBManager.Transportor.LinkChanged += NoteLink;
        Log.Debug("Start Config");
        if (root == null)
        {
            _status = DependencyStatus.UnavailableNotConfigured;
            if (string.IsNullOrWhiteSpace(settings.cloudDatabaseUrl)) Log.Info("cloud: " + why + " (cloudDatabaseUrl); the game plays offline");
            else Log.Warning("cloud: " + why + "; the game plays offline");
            return;
        }
        _host = root.Authority;
        m_FirebaseAnalyticsManager.m_Uploader = new AnalyticsUploader(root, settings.analyticsUploadSeconds, () => FacebookManager.CurrentToken);
        var check = new WebRequestMessage("GET", CloudAddress.Of(root, "health")) { timeoutSeconds = CheckTimeoutSeconds, logFailures = false };
        _ = WebRequest.SendAsync(check, _stop.Token).ContinueWith(t => OnChecked(t.Result),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // worker thread; nothing retries a failed check
    private void OnChecked(WebResponse answer)
    {
        if (_stop.IsCancellationRequested) return;
        if (answer.isNetworkError)
        {
            _status = DependencyStatus.UnavailableUnreachable;
            NoteLink(CloudLinkState.Unreachable);
            return;
        }
        if (!answer.success || !SaysHealthy(answer.text))
        {
            _status = DependencyStatus.UnavailableInvalid;
            Log.Warning("cloud: " + _host + " is not a healthy cloud service (" + (answer.error ?? "unexpected answer") + "); analytics is off for this session");
            Interlocked.Exchange(ref _link, (int)CloudLinkState.Garbled);
            return;
        }
        _status = DependencyStatus.Available;
        _loaded = true;
        Interlocked.Exchange(ref _link, (int)CloudLinkState.Answering);
        Log.Info("cloud: connected to " + _host);
    }

    private static bool SaysHealthy(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "ok";
        }
        catch (JsonException) { return false; }
    }

    // any thread: one line when the service stops answering, starts answering garbage, or answers again
    private void NoteLink(CloudLinkState state)
    {
        int before = Interlocked.Exchange(ref _link, (int)state);
        if (before == (int)state) return;
        switch (state)
        {
            case CloudLinkState.Unreachable:
                Log.Warning("cloud: " + _host + " does not answer; the game plays offline until it does");
                break;
            case CloudLinkState.Garbled:
                Log.Warning("cloud: " + _host + " answers with something that is not the cloud service's; the profile stays local");
                break;
            default:
                if (before >= 0) Log.Info("cloud: " + _host + " answers again");
                break;
        }
    }

    /// <summary>Forwards an event to analytics while the service is ready; otherwise it is dropped silently.</summary>
    public void LogAnalyticsEvent(string name, AnalyticsParameter[] parameters)
    {
        if (!IsLoaded) return;
        m_FirebaseAnalyticsManager?.LogEvent(name, parameters);
    }

    protected override void OnApplicationQuit() => m_FirebaseAnalyticsManager?.m_Uploader?.FlushBeforeQuit(TimeSpan.FromSeconds(1));

    protected override void OnDestroy()
    {
        if (m_Instance != this) return;
        _stop.Cancel();
        m_FirebaseAnalyticsManager?.m_Uploader?.Dispose();
        PersistentManager.Release(this, ref m_Instance, ref s_owner);
    }
}
