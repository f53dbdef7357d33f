using System.Net;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Web;

/// <summary>
/// HTTP GET on worker threads; the completion is delivered on the main loop (at the start of a later frame) by
/// <see cref="WebRequestSystem"/>. Only http and https addresses are fetched. Addresses are never logged beyond
/// their host, because queries may carry tokens. Call from the main loop.
/// </summary>
public static class WebRequest
{
    /// <summary>Time-out used by the overload without one, in seconds.</summary>
    public const float DefaultTimeoutSeconds = 30f;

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
    /// or a refused address); never inside this call.
    /// </summary>
    public static WebRequestOperation Get(string url, float timeoutSeconds, Action<WebResponse>? done)
    {
        var system = WebRequestSystem.Current ?? throw new InvalidOperationException("web requests need a running engine");
        var op = new WebRequestOperation(done);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("web request refused: only http and https addresses are fetched");
            system.Enqueue(op, WebResponse.Failure("only http and https addresses are fetched"));
            return op;
        }
        system.Track(op);
        _ = Task.Run(() => FetchAsync(system, op, uri, timeoutSeconds));
        return op;
    }

    private static async Task FetchAsync(WebRequestSystem system, WebRequestOperation op, Uri uri, float timeoutSeconds)
    {
        // handed over only after the time-out source is gone: the main loop then disposes the operation's own source
        system.Enqueue(op, await AnswerAsync(op, uri, timeoutSeconds).ConfigureAwait(false));
    }

    private static async Task<WebResponse> AnswerAsync(WebRequestOperation op, Uri uri, float timeoutSeconds)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(op.Cancellation.Token);
        if (timeoutSeconds > 0f && !float.IsNaN(timeoutSeconds)) cts.CancelAfter(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 86400f)));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var answer = await s_client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var bytes = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in answer.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in answer.Content.Headers.NonValidated) headers[h.Key] = string.Join(", ", h.Value);
            int code = (int)answer.StatusCode;
            string? error = code >= 200 && code <= 299 ? null : "HTTP " + code + (string.IsNullOrEmpty(answer.ReasonPhrase) ? "" : " " + answer.ReasonPhrase);
            return new WebResponse(code, error, false, headers, bytes);
        }
        catch (OperationCanceledException) when (!op.Cancellation.IsCancellationRequested)
        {
            Log.Warning("web request to " + uri.Host + " timed out");
            return WebResponse.Failure("request timed out");
        }
        catch (OperationCanceledException)
        {
            return WebResponse.Failure("request aborted");
        }
        catch (Exception e)
        {
            Log.Warning("web request to " + uri.Host + " failed: " + e.Message);
            return WebResponse.Failure(e.Message);
        }
    }
}
