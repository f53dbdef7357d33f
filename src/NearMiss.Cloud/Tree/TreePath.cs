namespace NearMiss.Cloud.Tree;

/// <summary>
/// A node's address in the tree: the segments of "/a/b/c.json". Empty segments (doubled slashes) are dropped, so
/// "/" and "/.json" both name the root.
/// </summary>
public sealed class TreePath
{
    public const string UsersNode = "AllUserData";
    public const string Suffix = ".json";

    private readonly string[] _segments;

    private TreePath(string[] segments) => _segments = segments;

    public IReadOnlyList<string> Segments => _segments;

    /// <summary>The user whose node this path lies in or under ("/AllUserData/&lt;id&gt;/..."), or null.</summary>
    public string? OwnerId => Segments.Count >= 2 && Segments[0] == UsersNode ? Segments[1] : null;

    /// <summary>The segments below the owner's node (none for a path that is not in a user's node).</summary>
    public ArraySegment<string> BelowOwner => _segments.Length >= 2 ? new(_segments, 2, _segments.Length - 2) : ArraySegment<string>.Empty;

    /// <summary>Parses a request path ending in ".json"; false with an error text when a segment is not a valid key.</summary>
    public static bool TryParse(string requestPath, out TreePath? path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(requestPath);
        path = null;
        error = null;
        if (!requestPath.EndsWith(Suffix, StringComparison.Ordinal))
        {
            error = "Paths end in .json";
            return false;
        }
        var body = requestPath[..^Suffix.Length];
        var segments = body.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            if (!JsonKeys.IsValid(segment))
            {
                error = "Invalid path: keys must not be empty or contain . $ # [ ] / or control characters";
                return false;
            }
        }
        path = new TreePath(segments);
        return true;
    }

    public override string ToString() => "/" + string.Join('/', Segments);
}
