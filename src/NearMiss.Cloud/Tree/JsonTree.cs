using System.Text.Json;
using System.Text.Json.Nodes;

namespace NearMiss.Cloud.Tree;

/// <summary>
/// Reads and changes a node inside a parsed JSON value by a list of keys. Arrays can be read through by index but
/// not written inside: a write below an array would have to renumber or pad it, so the whole array is written.
/// </summary>
public static class JsonTree
{
    /// <summary>Deepest nesting a stored value may reach, counting the path's own segments.</summary>
    public const int MaxDepth = 31;

    /// <summary>Nesting the parser accepts before giving up on a body (beyond it the body is refused anyway).</summary>
    public const int ParserMaxDepth = 64;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = ParserMaxDepth };

    public static JsonNode? Parse(string json) => JsonNode.Parse(json, documentOptions: ParseOptions);

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, documentOptions: ParseOptions);

    /// <summary>The compact text of a value; "null" for none.</summary>
    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    /// <summary>
    /// Walks the whole value: false when a key is invalid. <paramref name="depth"/> is the nesting of containers
    /// (0 for a scalar, 1 for an object of scalars).
    /// </summary>
    public static bool Check(JsonNode? node, out int depth, out string? error)
    {
        error = null;
        depth = Walk(node, ref error);
        return error is null;
    }

    private static int Walk(JsonNode? node, ref string? error)
    {
        switch (node)
        {
            case JsonObject obj:
                {
                    var deepest = 0;
                    foreach (var (key, child) in obj)
                    {
                        if (!JsonKeys.IsValid(key))
                        {
                            error = "Invalid key: keys must not be empty or contain . $ # [ ] / or control characters";
                            return 0;
                        }
                        deepest = Math.Max(deepest, Walk(child, ref error));
                        if (error is not null) return 0;
                    }
                    return deepest + 1;
                }
            case JsonArray array:
                {
                    var deepest = 0;
                    foreach (var child in array)
                    {
                        deepest = Math.Max(deepest, Walk(child, ref error));
                        if (error is not null) return 0;
                    }
                    return deepest + 1;
                }
            default:
                return 0;
        }
    }

    /// <summary>The node at <paramref name="keys"/> below <paramref name="root"/>, or null when there is none.</summary>
    public static JsonNode? Get(JsonNode? root, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var node = root;
        for (var i = 0; i < keys.Count && node is not null; i++)
        {
            node = node switch
            {
                JsonObject obj => obj.TryGetPropertyValue(keys[i], out var child) ? child : null,
                JsonArray array => TryIndex(keys[i], array.Count, out var index) ? array[index] : null,
                _ => null,
            };
        }
        return node;
    }

    /// <summary>Whether the node at <paramref name="keys"/> could be written: no array lies on the way to it.</summary>
    public static bool CanWrite(JsonNode? root, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var node = root;
        for (var i = 0; i < keys.Count && node is not null; i++)
        {
            if (node is JsonArray) return false;
            node = node is JsonObject obj && obj.TryGetPropertyValue(keys[i], out var child) ? child : null;
        }
        return true;
    }

    /// <summary>
    /// Puts <paramref name="value"/> (null removes) at <paramref name="keys"/> and returns the new root. Scalars on the
    /// way become objects, as a node that gains children must. Check <see cref="CanWrite"/> first.
    /// </summary>
    public static JsonNode? Set(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) return value;
        if (value is null) return Remove(root, keys);
        var top = root as JsonObject ?? new JsonObject();
        var parent = top;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            if (parent.TryGetPropertyValue(keys[i], out var child) && child is JsonObject next)
            {
                parent = next;
                continue;
            }
            next = new JsonObject();
            parent[keys[i]] = next;
            parent = next;
        }
        parent[keys[^1]] = value;
        return top;
    }

    /// <summary>Removes the node at <paramref name="keys"/> (nothing when it is missing) and returns the new root.</summary>
    public static JsonNode? Remove(JsonNode? root, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) return null;
        var parent = Get(root, new ArraySegment<string>([.. keys], 0, keys.Count - 1)) as JsonObject;
        parent?.Remove(keys[^1]);
        return root;
    }

    private static bool TryIndex(string key, int count, out int index) =>
        int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index) && index < count;
}
