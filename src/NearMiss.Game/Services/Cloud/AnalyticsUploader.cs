using System.Globalization;
using System.Text;
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// The game's analytics client: it queues events and uploads them to the cloud service in batches on its own timer,
/// on worker threads, as an analytics kit would. A batch that gets no answer (or a server error) is sent again with
/// the next one; one the service refuses as malformed is dropped. At most <see cref="MaxQueued"/> events wait; beyond
/// that new ones are dropped, with one log line per overflow.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const int MaxQueued = 5000;
    public const int MaxBatch = 500;

    private readonly Uri _endpoint;
    private readonly Func<string?> _token;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _lock = new();
    private readonly List<string> _queue = new();
    private readonly Timer _timer;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private bool _overflowing;

    /// <param name="root">The cloud service's root address.</param>
    /// <param name="intervalSeconds">Seconds between uploads.</param>
    /// <param name="token">The signed-in player's token at the moment, or null (any thread); events then go anonymously.</param>
    public AnalyticsUploader(Uri root, float intervalSeconds, Func<string?> token)
    {
        _endpoint = new Uri(CloudAddress.Of(root, "analytics/events"));
        _token = token;
        var every = TimeSpan.FromSeconds(Math.Max(0.05, intervalSeconds));
        _timer = new Timer(_ => _ = FlushAsync(), null, every, every);
    }

    /// <summary>Events waiting for an upload.</summary>
    public int Queued { get { lock (_lock) return _queue.Count; } }

    /// <summary>Events the service has stored.</summary>
    public int Uploaded => Volatile.Read(ref _uploaded);
    private int _uploaded;

    /// <summary>Queues one event (any thread). The service takes exactly one parameter per event.</summary>
    public void Add(string name, AnalyticsParameter[] parameters, DateTime timeUtc)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Length != 1) throw new ArgumentException("an event carries exactly one parameter", nameof(parameters));
        string line = EventJson(name, parameters[0], timeUtc);
        lock (_lock)
        {
            if (_queue.Count >= MaxQueued)
            {
                if (!_overflowing) Log.Warning("analytics: " + MaxQueued + " events wait for an upload; newer ones are dropped");
                _overflowing = true;
                return;
            }
            _overflowing = false;
            _queue.Add(line);
        }
    }

    /// <summary>Uploads what is queued, batch by batch, until the queue is empty or a batch fails (any thread).</summary>
    public async Task FlushAsync()
    {
        if (_stop.IsCancellationRequested) return;
        try { await _sending.WaitAsync(_stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        catch (ObjectDisposedException) { return; }
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                string[] batch;
                lock (_lock)
                {
                    if (_queue.Count == 0) return;
                    batch = _queue.GetRange(0, Math.Min(MaxBatch, _queue.Count)).ToArray();
                }
                var message = new WebRequestMessage("POST", _endpoint.AbsoluteUri) { timeoutSeconds = 10f, logFailures = false }
                    .WithText("{\"events\":[" + string.Join(",", batch) + "]}");
                if (_token() is { Length: > 0 } token) message.WithHeader("Authorization", "Bearer " + token);
                var answer = await WebRequest.SendAsync(message, _stop.Token).ConfigureAwait(false);
                if (answer.success || answer.responseCode == 400 || answer.responseCode == 413)
                {
                    lock (_lock) _queue.RemoveRange(0, Math.Min(batch.Length, _queue.Count));
                    if (answer.success) Interlocked.Add(ref _uploaded, batch.Length);
                    else Log.Warning("analytics: the service refused a batch of " + batch.Length + " events (" + answer.error + "); dropped");
                    continue;
                }
                return; // no answer, a refused token or a server error: the batch waits for the next upload
            }
        }
        finally
        {
            try { _sending.Release(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>One last upload of what is queued, waiting at most <paramref name="limit"/> (the game is quitting).</summary>
    public void FlushBeforeQuit(TimeSpan limit)
    {
        try { FlushAsync().Wait(limit); }
        catch (AggregateException) { }
    }

    private static string EventJson(string name, AnalyticsParameter p, DateTime timeUtc)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteStartObject("parameter");
            json.WriteString("name", p.name);
            if (p.isText) json.WriteString("value", p.text);
            else json.WriteNumber("value", p.number);
            json.WriteEndObject();
            json.WriteString("time", DateTime.SpecifyKind(timeUtc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _timer.Dispose();
        _stop.Dispose();
    }
}
