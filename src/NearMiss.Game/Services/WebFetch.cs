using System.Net.Http;
using NearMiss.Platform;

namespace NearMiss.Game.Services;

/// <summary>
/// One GET request running off the main loop. The main loop polls <see cref="IsDone"/> (from a routine) and then
/// reads the answer; nothing here touches game state. Addresses come from the settings only.
/// </summary>
public sealed class WebFetch
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private volatile bool _done;
    private Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Test hook: answers requests instead of the network (null: real requests).</summary>
    internal static Func<string, WebFetch>? Responder;

    public bool IsDone => _done;
    /// <summary>No answer at all (no connection, time-out, bad address).</summary>
    public bool NetworkError { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";

    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>A finished answer (tests and fakes).</summary>
    public static WebFetch Answered(int status, string text, IReadOnlyDictionary<string, string>? headers = null)
    {
        var f = new WebFetch { StatusCode = status, Text = text ?? "" };
        if (headers != null) foreach (var kv in headers) f._headers[kv.Key] = kv.Value;
        f._done = true;
        return f;
    }

    public static WebFetch Failed() => new() { NetworkError = true, _done = true };

    public static WebFetch Get(string url)
    {
        if (Responder is { } r) return r(url);
        var fetch = new WebFetch();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("web request refused: not an http(s) address");
            fetch.NetworkError = true;
            fetch._done = true;
            return fetch;
        }
        _ = fetch.RunAsync(uri);
        return fetch;
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var response = await s_client.GetAsync(uri).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            Text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            _headers = headers;
        }
        catch (Exception e)
        {
            NetworkError = true;
            Log.Warning($"web request to {uri.Host} failed: {e.GetType().Name}");
        }
        finally { _done = true; }
    }
}
