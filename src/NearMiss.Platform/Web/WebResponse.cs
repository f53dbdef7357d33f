namespace NearMiss.Platform.Web;

/// <summary>The outcome of a <see cref="WebRequest"/>, delivered on the main loop.</summary>
public sealed class WebResponse
{
    private static readonly Dictionary<string, string> s_noHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _headers;

    internal WebResponse(int responseCode, string? error, bool isNetworkError, Dictionary<string, string>? headers, byte[]? bytes)
    {
        this.responseCode = responseCode;
        this.error = error;
        this.isNetworkError = isNetworkError;
        _headers = headers ?? s_noHeaders;
        this.bytes = bytes ?? Array.Empty<byte>();
    }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int responseCode { get; }
    /// <summary>Why the request failed (no answer, time-out, refused address, or an HTTP error status); null on success.</summary>
    public string? error { get; }
    /// <summary>No answer at all: refused address, connection failure, or time-out.</summary>
    public bool isNetworkError { get; }
    /// <summary>An answer with a status outside 200–299.</summary>
    public bool isHttpError => !isNetworkError && (responseCode < 200 || responseCode > 299);
    /// <summary>An answer with a 2xx status.</summary>
    public bool success => !isNetworkError && !isHttpError;
    /// <summary>The body as received (empty without one).</summary>
    public byte[] bytes { get; }

    private string? _text;
    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeText(bytes);

    /// <summary>Response and content headers by name, case-insensitively; several values are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> headers => _headers;

    /// <summary>The header's value, or null when the answer has none (the name is case-insensitive, e.g. "date").</summary>
    public string? GetResponseHeader(string name) => name != null && _headers.TryGetValue(name, out var v) ? v : null;

    internal static WebResponse Failure(string error) => new(0, error, true, null, null);

    private static string DecodeText(byte[] b)
    {
        if (b.Length == 0) return "";
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}
