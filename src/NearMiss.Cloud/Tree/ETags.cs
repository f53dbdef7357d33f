using System.Security.Cryptography;
using System.Text;

namespace NearMiss.Cloud.Tree;

/// <summary>
/// A node's entity tag is a hash of its compact JSON text, so two nodes with the same value share it and a missing
/// node has the tag of "null". A tag on the wire is quoted.
/// </summary>
public static class ETags
{
    public static string Of(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(json), hash);
        return "\"" + Convert.ToBase64String(hash[..18]).Replace('+', '-').Replace('/', '_') + "\"";
    }

    /// <summary>
    /// Whether an If-Match header value admits the node whose current tag is <paramref name="current"/>: one of its
    /// comma-separated strong tags equals it, or it is "*" and the node exists. Quotes around a tag may be left out.
    /// </summary>
    public static bool Matches(string ifMatch, string current, bool nodeExists)
    {
        ArgumentNullException.ThrowIfNull(ifMatch);
        ArgumentNullException.ThrowIfNull(current);
        var bare = current.Trim('"');
        foreach (var part in ifMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "*") { if (nodeExists) return true; continue; }
            if (part.StartsWith("W/", StringComparison.Ordinal)) continue; // weak tags never match for writes
            if (string.Equals(part.Trim('"'), bare, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
