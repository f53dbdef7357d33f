using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using NearMiss.Game.Progression;
using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services;

/// <summary>
/// Raw reads and writes of JSON nodes of the cloud service over HTTP ("&lt;root&gt;&lt;path&gt;.json"). Every completion
/// and every notice runs on a worker thread, never on the main loop: callers keep to thread-safe work there and hand
/// the rest to the main loop. Each read or write remembers the node's version (its ETag), and a write of a node whose
/// version is known sends it as If-Match, so the service refuses it (412) when the node changed meanwhile. Writes
/// go one at a time, in the order they were asked for.
/// </summary>
public sealed class RealtimeTransportor
{
    public const float ReadTimeoutSeconds = 10f;
    public const float WriteTimeoutSeconds = 10f;

    private static readonly JsonDocumentOptions s_jsonOptions = new() { MaxDepth = 64 };
    private static readonly JsonSerializerOptions s_mapper = NewMapper();

    // any type mapped by reflection where the runtime has it; a trimmed or natively compiled program turns the
    // serializer's reflection switch off (the branch is left out) and its mappings then fail as a bad mapping does
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only while the serializer's reflection switch is on")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only while the serializer's reflection switch is on")]
    private static JsonSerializerOptions NewMapper()
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        options.TypeInfoResolver = JsonSerializer.IsReflectionEnabledByDefault ? new DefaultJsonTypeInfoResolver() : JsonTypeInfoResolver.Combine();
        return options;
    }

    private readonly ConcurrentDictionary<string, string> _versions = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _writeTurn = new(1, 1);
    private readonly object _writesLock = new();
    private Task _lastWrite = Task.CompletedTask;
    private CancellationToken _stop;
    private Func<string?> _token = static () => null;

    /// <summary>The address the paths are taken under (the service's root plus the reference path); null without a usable service.</summary>
    public Uri? m_databaseReference;

    /// <summary>Worker thread: every answer or failure of a request, for the "offline" notice.</summary>
    public event Action<CloudLinkState>? LinkChanged;
    /// <summary>Worker thread: the service refused the token for a request on this path (401).</summary>
    public event Action<string>? AccessDenied;
    /// <summary>Worker thread: a write of this path was refused because the node changed since its version was read (412).</summary>
    public event Action<string>? WriteRefused;

    /// <summary>
    /// Points the transport at <paramref name="path"/> under the service at <paramref name="databaseURL"/>; requests
    /// carry the token that <paramref name="token"/> gives at the moment (any thread; null: none) and are abandoned, their
    /// callbacks never run, once <paramref name="stop"/> is cancelled.
    /// </summary>
    public void Init(string databaseURL, string path, bool allowPlainHttp = false, Func<string?>? token = null, CancellationToken stop = default)
    {
        _stop = stop;
        _token = token ?? (static () => null);
        var root = CloudAddress.Parse(databaseURL, allowPlainHttp, out _);
        string below = (path ?? "").Trim('/');
        m_databaseReference = root == null ? null : new Uri(CloudAddress.Of(root, below.Length == 0 ? "" : below + "/"));
    }

    /// <summary>The version (ETag) of the node at <paramref name="path"/> from the last read or write, or null.</summary>
    public string? VersionOf(string path) => _versions.TryGetValue(Key(path), out var v) ? v : null;

    /// <summary>Writes <paramref name="json"/> as the node at <paramref name="path"/>; nothing reports how it went.</summary>
    public void Push(string json, string path) => Write(json, path, null);

    /// <summary>The same write; <paramref name="callback"/> gets true when it was stored and false when not (worker thread).</summary>
    public void PushCallback(string json, string path, Action<bool>? callback) => Write(json, path, callback);

    /// <summary>Waits up to <paramref name="limit"/> for the writes asked for so far; true when they all finished.</summary>
    public bool WaitForWrites(TimeSpan limit)
    {
        Task last;
        lock (_writesLock) last = _lastWrite;
        try { return last.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    /// <summary>
    /// Reads the node at <paramref name="path"/> and maps it onto a profile by member name; <paramref name="callback"/>
    /// gets the profile, or null when nothing is stored there or the read failed. A stored value that is not a profile
    /// goes to <paramref name="unreadable"/> with its text instead, and the callback does not run.
    /// </summary>
    public void Pull2(string path, Action<PlayerProfile?> callback, Action<string>? unreadable = null)
    {
        Log.Debug("Start Call Process Data 2");
        Read(path, text =>
        {
            if (text == null) { callback(null); return; }
            PlayerProfile profile;
            try { profile = ProfileJson.Read(text); }
            catch (JsonException e)
            {
                Log.Warning("Exception " + e.Message);
                unreadable?.Invoke(text);
                return;
            }
            Log.Debug("Call complete");
            callback(profile);
        });
    }

    /// <summary>Reads the node at <paramref name="path"/> and maps it onto <typeparamref name="T"/> by field name; a failed mapping is logged and not called back.</summary>
    public void Pull<T>(string path, Action<T?> callback) where T : class
    {
        Log.Debug("Start Call Process Data");
        Read(path, text =>
        {
            if (text == null) { callback(null); return; }
            T? value;
            try { value = JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)s_mapper.GetTypeInfo(typeof(T))); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning("Exception " + e.Message);
                return;
            }
            Log.Debug("Call complete");
            callback(value);
        });
    }

    // the node's object as compact text, "{}" for a value that is not an object, null for no snapshot
    private void Read(string path, Action<string?> mapped)
    {
        var url = Address(path);
        if (url == null) { _ = Task.Run(() => NoSnapshot(mapped)); return; }
        var message = Message("GET", url, ReadTimeoutSeconds);
        _ = WebRequest.SendAsync(message, _stop).ContinueWith(t => OnRead(path, t.Result, mapped),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnRead(string path, WebResponse answer, Action<string?> mapped)
    {
        if (_stop.IsCancellationRequested) return;
        try
        {
            using var doc = Heard(path, answer);
            if (doc == null || !answer.success) { NoSnapshot(mapped); return; }
            Remember(path, answer);
            var value = doc.RootElement;
            if (value.ValueKind == JsonValueKind.Null) { NoSnapshot(mapped); return; }
            Log.Debug("Snapshot Not Null");
            string text;
            if (value.ValueKind != JsonValueKind.Object)
            {
                Log.Debug("Snapshot Data Null");
                text = "{}";
            }
            else text = value.GetRawText();
            Log.Debug("Convert Data Success |" + text);
            mapped(text);
        }
        catch (Exception e)
        {
            // a caller's fault must not take the worker down, nor reach anyone else
            Log.Exception(e, "cloud read");
        }
    }

    private static void NoSnapshot(Action<string?> mapped)
    {
        Log.Debug("Snapshot Null");
        mapped(null);
    }

    private void Write(string json, string path, Action<bool>? callback)
    {
        var url = Address(path);
        lock (_writesLock)
        {
            _lastWrite = url == null || json == null
                ? Task.Run(() => Report(callback, false))
                : WriteInTurn(json, path, url, callback);
        }
    }

    private async Task WriteInTurn(string json, string path, string url, Action<bool>? callback)
    {
        try { await _writeTurn.WaitAsync(_stop).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        try
        {
            var message = Message("PUT", url + "?print=silent", WriteTimeoutSeconds).WithText(json);
            // the version is taken when the write's turn comes, so the previous write's answer is already in
            if (VersionOf(path) is { } version) message.WithHeader("If-Match", version);
            var answer = await WebRequest.SendAsync(message, _stop).ConfigureAwait(false);
            if (_stop.IsCancellationRequested) return;
            using var body = Heard(path, answer);
            bool stored = body != null && answer.success;
            if (stored) Remember(path, answer);
            else if (answer.responseCode == 412)
            {
                // the cloud copy moved on: forget the old version so nothing writes over it before it is read again
                _versions.TryRemove(Key(path), out _);
                WriteRefused?.Invoke(path);
            }
            // no answer, a refused token and a moved-on copy have notices of their own
            if (!stored && !answer.isNetworkError && answer.responseCode is not (401 or 412)) Log.Warning("Exception " + answer.error);
            Report(callback, stored);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cloud write");
        }
        finally { _writeTurn.Release(); }
    }

    private static void Report(Action<bool>? callback, bool stored)
    {
        try { callback?.Invoke(stored); }
        catch (Exception e) { Log.Exception(e, "cloud write callback"); }
    }

    // the answer's JSON (an empty body counts as JSON null), or null when there was no answer or the body is not
    // JSON; tells the link's state and a refused token on the way
    private JsonDocument? Heard(string path, WebResponse answer)
    {
        if (answer.isNetworkError)
        {
            LinkChanged?.Invoke(CloudLinkState.Unreachable);
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(answer.bytes.Length == 0 ? "null" : answer.text, s_jsonOptions); }
        catch (JsonException)
        {
            LinkChanged?.Invoke(CloudLinkState.Garbled);
            return null;
        }
        LinkChanged?.Invoke(CloudLinkState.Answering);
        if (answer.responseCode == 401) AccessDenied?.Invoke(path);
        return doc;
    }

    private void Remember(string path, WebResponse answer)
    {
        var tag = answer.GetResponseHeader("ETag");
        if (!string.IsNullOrEmpty(tag)) _versions[Key(path)] = tag;
        else _versions.TryRemove(Key(path), out _);
    }

    private WebRequestMessage Message(string method, string url, float timeout)
    {
        var message = new WebRequestMessage(method, url) { timeoutSeconds = timeout, logFailures = false };
        if (_token() is { Length: > 0 } token) message.WithHeader("Authorization", "Bearer " + token);
        return message;
    }

    private string? Address(string path)
    {
        if (m_databaseReference == null || string.IsNullOrEmpty(path)) return null;
        return m_databaseReference.AbsoluteUri + Key(path) + ".json";
    }

    private static string Key(string path) => (path ?? "").Trim('/');
}
