namespace NearMiss.Platform.Web;

/// <summary>
/// What <see cref="WebRequest.Send"/> and <see cref="WebRequest.SendAsync"/> send: a method, an http(s) address,
/// optional headers and body, and a time-out. Header values and the body are never logged (they may carry tokens or
/// passwords); neither is the address beyond its host.
/// </summary>
public sealed class WebRequestMessage
{
    public WebRequestMessage(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.method = method.ToUpperInvariant();
        this.url = url ?? "";
    }

    /// <summary>"GET", "POST", "PUT", "PATCH", "DELETE", "HEAD" or any other HTTP method token.</summary>
    public string method { get; }
    public string url { get; }
    /// <summary>Request headers by name (case-insensitive), e.g. "Authorization" or "If-Match".</summary>
    public Dictionary<string, string> headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The body, or null for none.</summary>
    public byte[]? body { get; set; }
    /// <summary>Content type of <see cref="body"/>.</summary>
    public string contentType { get; set; } = "application/octet-stream";
    /// <summary>Seconds before the request is given up; 0 or less waits for ever.</summary>
    public float timeoutSeconds { get; set; } = WebRequest.DefaultTimeoutSeconds;
    /// <summary>Whether a request that gets no answer writes a log line (off for callers that report failures themselves).</summary>
    public bool logFailures { get; set; } = true;

    /// <summary>Sets a UTF-8 text body of the given content type.</summary>
    public WebRequestMessage WithText(string text, string type = "application/json")
    {
        body = System.Text.Encoding.UTF8.GetBytes(text ?? "");
        contentType = type + "; charset=utf-8";
        return this;
    }

    public WebRequestMessage WithHeader(string name, string value)
    {
        headers[name] = value;
        return this;
    }
}
