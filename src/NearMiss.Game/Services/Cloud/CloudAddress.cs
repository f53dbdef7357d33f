using System.Net;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// The cloud service's address and the paths the game asks for under it. Passwords and tokens go to it, so a plain
/// http address is taken only for this machine, unless the settings allow it explicitly.
/// </summary>
public static class CloudAddress
{
    /// <summary>The service's root from the setting, or null with the reason (empty, malformed, or unencrypted and remote).</summary>
    public static Uri? Parse(string? configured, bool allowPlainHttp, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(configured)) { why = "no cloud service is configured"; return null; }
        if (!Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            why = "the cloud address is not an http(s) address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !allowPlainHttp && !IsThisMachine(uri))
        {
            why = "the cloud address is plain http to another machine (set cloudAllowPlainHttp to allow it)";
            return null;
        }
        var text = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return new Uri(text + "/");
    }

    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// Whether a user id can name a node and a picture: the service's ids are digits; letters, '-' and '_' are let
    /// through for other deployments, nothing that could change the path.
    /// </summary>
    public static bool IsSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>The address of <paramref name="relative"/> (no leading slash) under the service root.</summary>
    public static string Of(Uri root, string relative) => root.AbsoluteUri + relative.TrimStart('/');
}
