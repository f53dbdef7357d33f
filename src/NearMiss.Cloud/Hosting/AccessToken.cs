namespace NearMiss.Cloud.Hosting;

/// <summary>Where a request carries its token: the "auth" (or "access_token") query parameter, or a bearer header.</summary>
public static class AccessToken
{
    public static string? From(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var query = request.Query;
        if (query.TryGetValue("auth", out var auth) && !string.IsNullOrEmpty(auth)) return auth.ToString();
        if (query.TryGetValue("access_token", out var access) && !string.IsNullOrEmpty(access)) return access.ToString();
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.Length > scheme.Length && header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return header[scheme.Length..].Trim();
        return null;
    }

    /// <summary>True when the request names a token at all (a wrong one is refused rather than taken as anonymous).</summary>
    public static bool IsPresent(HttpRequest request) => From(request) is not null;
}
