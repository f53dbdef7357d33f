/*
 * Answers each tree request in two stages: HandleAsync checks the suffix, the method, the path and
 * then the owner, reading a body only once these pass, and the rest works out a TreeOutcome that
 * HandleAsync sends. A user's whole node is held by the store as one JSON text, so a change
 * further down parses that text, edits the nodes and writes all of it back. Put and Patch do this
 * as callbacks given to UpdateNodeAsync; they take the stored text, touch no instance state and
 * return both the new text and the answer. If-Match is checked inside those callbacks, against the
 * same text the write would replace.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Primitives;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Storage;

namespace NearMiss.Cloud.Tree;

/// <summary>
/// The JSON tree over REST: GET, PUT, PATCH and DELETE on "/&lt;path&gt;.json". A user reads and writes only the
/// node "/AllUserData/&lt;their id&gt;" and what lies below it; everything else is refused with 401.
/// </summary>
public sealed class TreeEndpoints
{
    /// <summary>
    /// The number in this text is JsonTree.MaxDepth + 1; change the two together.
    /// </summary>
    private const string TooDeep = "Invalid data; the value is nested 32 or more levels deep";
    private const string InsideArray = "Cannot write inside an array; write the whole array";
    private const string PatchNeedsObject = "Invalid data; PATCH takes an object of children";

    private readonly ICloudStore _store;
    private readonly TokenSigner _signer;
    private readonly ILogger _logger;

    public TreeEndpoints(ICloudStore store, TokenSigner signer, ILogger<TreeEndpoints> logger)
    {
        _store = store;
        _signer = signer;
        _logger = logger;
    }

    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var request = context.Request;
        var method = request.Method;
        var requestPath = request.Path.Value ?? "/";
        if (!requestPath.EndsWith(TreePath.Suffix, StringComparison.Ordinal))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, "Not found").ConfigureAwait(false);
            return;
        }
        if (!(HttpMethods.IsGet(method) || HttpMethods.IsPut(method) || HttpMethods.IsPatch(method) || HttpMethods.IsDelete(method)))
        {
            context.Response.Headers.Allow = "GET, PUT, PATCH, DELETE";
            await Answers.ErrorAsync(context, StatusCodes.Status405MethodNotAllowed, "Method not allowed").ConfigureAwait(false);
            return;
        }
        if (!TreePath.TryParse(requestPath, out var path, out var pathError))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, pathError!).ConfigureAwait(false);
            return;
        }
        // The rule comes before anything else is looked at: a refused request learns nothing and changes nothing.
        var user = _signer.Validate(AccessToken.From(request));
        // OwnerId is null for a path outside a user's node, such as "/AllUserData.json", so that
        // is refused here too. BelowOwner can be relied on only after this check, as it just skips
        // two segments.
        if (user is null || path!.OwnerId != user)
        {
            await Answers.DeniedAsync(context).ConfigureAwait(false);
            return;
        }
        RequestUser.Set(context, user);
        var below = path.BelowOwner;
        var ifMatch = request.Headers.IfMatch;

        TreeOutcome outcome;
        if (HttpMethods.IsGet(method))
        {
            outcome = await GetAsync(user, below, context.RequestAborted).ConfigureAwait(false);
        }
        else if (HttpMethods.IsDelete(method))
        {
            // A null value makes Put remove the node; the answer is then the text "null".
            outcome = await _store.UpdateNodeAsync(user, current => Put(current, below, null, ifMatch), context.RequestAborted).ConfigureAwait(false);
        }
        else
        {
            var body = await RequestBody.ReadJsonAsync(request, context.RequestAborted).ConfigureAwait(false);
            if (!body.Ok)
            {
                await Answers.ErrorAsync(context, body.Status, body.Error!).ConfigureAwait(false);
                return;
            }
            // Depth counts from the tree's root, not the user's node: "/AllUserData/u1/a.json" has
            // 3 segments, so a body nested 28 deep passes (31) and one nested 29 deep is refused.
            if (path.Segments.Count + body.Depth > JsonTree.MaxDepth)
            {
                await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, TooDeep).ConfigureAwait(false);
                return;
            }
            if (HttpMethods.IsPut(method))
            {
                outcome = await _store.UpdateNodeAsync(user, current => Put(current, below, body.Value, ifMatch), context.RequestAborted).ConfigureAwait(false);
            }
            else
            {
                // A body of JSON null parses to a null node and is refused here as well, so PATCH
                // cannot be used to delete the node itself.
                if (body.Value is not JsonObject children)
                {
                    await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, PatchNeedsObject).ConfigureAwait(false);
                    return;
                }
                // Written once, outside the callback, because the callback may run more than once.
                // PATCH answers with the children it was sent, nulls included.
                var echo = JsonTree.Write(children);
                outcome = await _store.UpdateNodeAsync(user, current => Patch(current, below, children, echo, ifMatch), context.RequestAborted).ConfigureAwait(false);
            }
        }

        if (outcome.Status == StatusCodes.Status500InternalServerError) LogMessages.StoredNodeUnreadable(_logger, user);
        // Only a successful write can be silent; a 412 or an error still carries its body.
        var silent = outcome.Status == StatusCodes.Status200OK && !HttpMethods.IsGet(method) && request.Query["print"] == "silent";
        if (silent) await Answers.NoContent(context, outcome.ETag).ConfigureAwait(false);
        else await Answers.JsonAsync(context, outcome.Status, outcome.Json, outcome.ETag).ConfigureAwait(false);
    }

    private async Task<TreeOutcome> GetAsync(string user, ArraySegment<string> below, CancellationToken cancellationToken)
    {
        var stored = await _store.ReadNodeAsync(user, cancellationToken).ConfigureAwait(false);
        if (below.Count == 0)
        {
            // The stored text goes out unparsed, and Put compares If-Match with this same text for
            // the user's own node, so the tag given here matches there. A missing node is 200 with
            // "null", not 404.
            var whole = stored ?? "null";
            return new TreeOutcome(StatusCodes.Status200OK, whole, ETags.Of(whole));
        }
        if (!TryParseStored(stored, out var root)) return Unreadable();
        var text = JsonTree.Write(JsonTree.Get(root, below));
        return new TreeOutcome(StatusCodes.Status200OK, text, ETags.Of(text));
    }

    /// <summary>Replaces (or with null removes) the node; the user's own node is replaced without being parsed.</summary>
    private static NodeUpdate<TreeOutcome> Put(string? stored, ArraySegment<string> below, JsonNode? value, StringValues ifMatch)
    {
        JsonNode? root = null;
        string currentText;
        if (below.Count == 0)
        {
            currentText = stored ?? "null";
        }
        else
        {
            if (!TryParseStored(stored, out root)) return Keep(Unreadable());
            // Must come before Set, which would replace an array on the way with a new object and
            // lose its items.
            if (!JsonTree.CanWrite(root, below)) return Keep(TreeOutcome.Error(StatusCodes.Status400BadRequest, InsideArray));
            currentText = JsonTree.Write(JsonTree.Get(root, below));
        }
        if (Refused(ifMatch, currentText) is { } refusal) return Keep(refusal);

        var newText = JsonTree.Write(value);
        // Removing the user's own node stores null rather than the text "null". The value is
        // cloned because a JsonNode can have only one parent: a second run of the callback would
        // fail on a node already attached by the first.
        var newRoot = below.Count == 0 ? (value is null ? null : newText) : WriteRoot(JsonTree.Set(root, below, value?.DeepClone()));
        return Store(newRoot, new TreeOutcome(StatusCodes.Status200OK, newText, ETags.Of(newText)));
    }

    /// <summary>Sets or (for null) removes each named child; a node that was not an object becomes one.</summary>
    private static NodeUpdate<TreeOutcome> Patch(string? stored, ArraySegment<string> below, JsonObject children, string echo, StringValues ifMatch)
    {
        if (!TryParseStored(stored, out var root)) return Keep(Unreadable());
        var target = JsonTree.Get(root, below);
        // CanWrite looks only at the nodes on the way, so the target is tested separately;
        // otherwise an array there would be swapped for an object below.
        if (!JsonTree.CanWrite(root, below) || target is JsonArray) return Keep(TreeOutcome.Error(StatusCodes.Status400BadRequest, InsideArray));
        if (Refused(ifMatch, JsonTree.Write(target)) is { } refusal) return Keep(refusal);

        // The update may be run again on a retry, so the request's own nodes are copied, never moved.
        var node = target as JsonObject;
        foreach (var (key, child) in children)
        {
            if (child is null)
            {
                // Removing from a missing node does nothing, so a patch of nulls alone creates no
                // empty object.
                node?.Remove(key);
                continue;
            }
            if (node is null)
            {
                node = new JsonObject();
                // Happens at most once, at the first child with a value. Set's result must be
                // kept, since the root itself changes when nothing was stored or when the target
                // is the user's own node.
                root = JsonTree.Set(root, below, node);
            }
            node[key] = child.DeepClone();
        }
        // The tag covers the untouched children too: {"x":1} patched with {"y":2} answers {"y":2}
        // with the tag of {"x":1,"y":2}.
        var nodeText = JsonTree.Write(node);
        return Store(WriteRoot(root), new TreeOutcome(StatusCodes.Status200OK, echo, ETags.Of(nodeText)));
    }

    /// <summary>
    /// Null means the write may go on, as it does without an If-Match header. A refusal carries the
    /// current text and tag, so the client can merge and try again. The text "null" counts as no
    /// node.
    /// </summary>
    private static TreeOutcome? Refused(StringValues ifMatch, string currentText)
    {
        if (StringValues.IsNullOrEmpty(ifMatch)) return null;
        var current = ETags.Of(currentText);
        return ETags.Matches(ifMatch.ToString(), current, currentText != "null")
            ? null
            : new TreeOutcome(StatusCodes.Status412PreconditionFailed, currentText, current);
    }

    private static NodeUpdate<TreeOutcome> Keep(TreeOutcome outcome) => new(false, null, outcome);

    private static NodeUpdate<TreeOutcome> Store(string? newRoot, TreeOutcome outcome) => new(true, newRoot, outcome);

    /// <summary>
    /// Unlike JsonTree.Write, keeps null as null, so that an empty tree is not stored as the text
    /// "null".
    /// </summary>
    private static string? WriteRoot(JsonNode? root) => root is null ? null : root.ToJsonString();

    /// <summary>
    /// Nothing stored is a success with a null root; false is only for text that does not parse.
    /// </summary>
    private static bool TryParseStored(string? stored, out JsonNode? root)
    {
        root = null;
        if (stored is null) return true;
        try
        {
            root = JsonTree.Parse(stored);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static TreeOutcome Unreadable() => TreeOutcome.Error(StatusCodes.Status500InternalServerError, "Stored data is unreadable");
}
