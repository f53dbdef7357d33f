using System.Net;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Web;

/// <summary>
/// HTTP requests on worker threads. <see cref="Get(string, Action{WebResponse})"/> and <see cref="Send"/> deliver their
/// completion on the main loop (at the start of a later frame) by <see cref="WebRequestSystem"/>;
/// <see cref="SendAsync"/> completes on a worker thread for callers that hand results over themselves. Only http and
/// https addresses are fetched. Addresses are never logged beyond their host, because queries may carry tokens.
/// </summary>
public static class WebRequest
{
    /// <summary>Time-out used by the overload without one, in seconds.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    private const string Refused = "only http and https addresses are fetched";

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static WebRequestOperation Get(string url, Action<WebResponse>? done) => Get(url, DefaultTimeoutSeconds, done);

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. <paramref name="done"/> runs once on the main loop with the answer,
    /// also for failures (no answer, time-out after <paramref name="timeoutSeconds"/> — 0 or less waits for ever —
    /// or a refused address); never inside this call. Call from the main loop.
    /// </summary>
    public static WebRequestOperation Get(string url, float timeoutSeconds, Action<WebResponse>? done) =>
        Send(new WebRequestMessage("GET", url) { timeoutSeconds = timeoutSeconds }, done);

    /// <summary>
    /// Starts <paramref name="message"/>; <paramref name="done"/> runs once on the main loop with the answer, also for
    /// failures, never inside this call. Call from the main loop.
    /// </summary>
    public static WebRequestOperation Send(WebRequestMessage message, Action<WebResponse>? done)
    {
        ArgumentNullException.ThrowIfNull(message);
        var system = WebRequestSystem.Current ?? throw new InvalidOperationException("web requests need a running engine");
        var op = new WebRequestOperation(done);
        if (!TryAddress(message.url, out var uri))
        {
            Log.Warning("web request refused: " + Refused);
            system.Enqueue(op, WebResponse.Failure(Refused));
            return op;
        }
        system.Track(op);
        _ = Task.Run(() => FetchAsync(system, op, message, uri));
        return op;
    }

    /// <summary>
    /// Sends <paramref name="message"/> and completes on a worker thread with the answer; it never faults (a failure is
    /// a <see cref="WebResponse"/> with <see cref="WebResponse.isNetworkError"/>, cancellation included). Needs no
    /// engine; any thread may call it.
    /// </summary>
    public static Task<WebResponse> SendAsync(WebRequestMessage message, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!TryAddress(message.url, out var uri))
        {
            if (message.logFailures) Log.Warning("web request refused: " + Refused);
            return Task.FromResult(WebResponse.Failure(Refused));
        }
        return Task.Run(() => AnswerAsync(message, uri, cancellation), CancellationToken.None);
    }

    private static bool TryAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static async Task FetchAsync(WebRequestSystem system, WebRequestOperation op, WebRequestMessage message, Uri uri)
    {
        // handed over only after the time-out source is gone: the main loop then disposes the operation's own source
        system.Enqueue(op, await AnswerAsync(message, uri, op.Cancellation.Token).ConfigureAwait(false));
    }

    private static async Task<WebResponse> AnswerAsync(WebRequestMessage message, Uri uri, CancellationToken abort)
    {
        float timeoutSeconds = message.timeoutSeconds;
        CancellationTokenSource cts;
        try { cts = CancellationTokenSource.CreateLinkedTokenSource(abort); }
        catch (ObjectDisposedException) { return WebResponse.Failure("request aborted"); }
        using (cts)
        {
            if (timeoutSeconds > 0f && !float.IsNaN(timeoutSeconds)) cts.CancelAfter(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 86400f)));
            try
            {
                using var request = Build(message, uri);
                using var answer = await s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                var bytes = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in answer.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in answer.Content.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
                int code = (int)answer.StatusCode;
                string? error = code >= 200 && code <= 299 ? null : "HTTP " + code + (string.IsNullOrEmpty(answer.ReasonPhrase) ? "" : " " + answer.ReasonPhrase);
                return new WebResponse(code, error, false, headers, bytes);
            }
            catch (OperationCanceledException) when (!abort.IsCancellationRequested)
            {
                if (message.logFailures) Log.Warning("web request to " + uri.Host + " timed out");
                return WebResponse.Failure("request timed out");
            }
            catch (OperationCanceledException)
            {
                return WebResponse.Failure("request aborted");
            }
            catch (Exception e)
            {
                if (message.logFailures) Log.Warning("web request to " + uri.Host + " failed: " + e.Message);
                return WebResponse.Failure(e.Message);
            }
        }
    }

    private static HttpRequestMessage Build(WebRequestMessage message, Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(message.method), uri);
        if (message.body != null)
        {
            request.Content = new ByteArrayContent(message.body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", message.contentType);
        }
        foreach (var (name, value) in message.headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }
}
