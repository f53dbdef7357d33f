using System.Text.RegularExpressions;

namespace NearMiss.Cloud.Hosting;

/// <summary>
/// Last guard before a log line is written: blanks anything shaped like a token, a token query parameter, a bearer
/// header or a password setting, wherever it came from (our own lines never carry them; framework lines might).
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    public static string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return text;
        text = QueryToken().Replace(text, "$1" + Mask);
        text = Bearer().Replace(text, "$1" + Mask);
        text = Password().Replace(text, "$1" + Mask);
        return TokenShape().Replace(text, Mask);
    }

    [GeneratedRegex(@"((?:[?&;]|\b)(?:auth|access_token|token)=)[^&\s""';]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryToken();

    [GeneratedRegex(@"(bearer\s+)[^\s""',;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"((?:password|pwd)\s*[=:]\s*""?)[^;""&\s]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Password();

    // base64url payload, a dot, a 32-byte base64url signature: what TokenSigner makes
    [GeneratedRegex(@"[A-Za-z0-9_-]{16,}\.[A-Za-z0-9_-]{43}(?![A-Za-z0-9_-])", RegexOptions.CultureInvariant)]
    private static partial Regex TokenShape();
}
