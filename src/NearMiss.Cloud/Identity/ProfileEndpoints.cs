/*
 * Answers profile and picture requests from stored accounts. MeAsync needs a valid token: SignedIn
 * finds the account or sends the 401 itself, then TopLevelFields decides which properties are
 * written and in what order. PictureAsync needs no token: TrySize turns the query into one side
 * length, the store confirms the id, and the reply is either a PNG painted on the spot or JSON
 * holding its address. The two parsers are static and depend only on their arguments.
 */
using System.Globalization;
using NearMiss.Cloud.Avatars;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Storage;

namespace NearMiss.Cloud.Identity;

/// <summary>
/// The social side the game asks for: the profile graph request "/me?fields=…" (id, first_name, last_name, name and
/// an empty friends list) and the public picture "/&lt;id&gt;/picture?width=&amp;height=&amp;type=&amp;redirect=".
/// </summary>
public sealed class ProfileEndpoints
{
    private readonly ICloudStore _store;
    private readonly TokenSigner _signer;

    public ProfileEndpoints(ICloudStore store, TokenSigner signer)
    {
        _store = store;
        _signer = signer;
    }

    public async Task MeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var account = await SignedIn.AccountAsync(context, _store, _signer).ConfigureAwait(false);
        // AccountAsync has already written the 401 here, so writing anything more would spoil that
        // response.
        if (account is null) return;
        // A missing parameter reads as an empty string, which selects the default three fields.
        var fields = TopLevelFields(context.Request.Query["fields"].ToString());
        var answer = Answers.Compose(json =>
        {
            json.WriteStartObject();
            foreach (var field in fields)
            {
                // Names without a case are skipped, so an unknown field leaves the answer a 200
                // without that property.
                switch (field)
                {
                    case "id": json.WriteString("id", account.UserId); break;
                    case "first_name": json.WriteString("first_name", account.FirstName); break;
                    case "last_name": json.WriteString("last_name", account.LastName); break;
                    // Trim drops the joining space when either name is empty.
                    case "name": json.WriteString("name", (account.FirstName + " " + account.LastName).Trim()); break;
                    case "friends":
                        json.WriteStartObject("friends");
                        json.WriteStartArray("data");
                        json.WriteEndArray();
                        json.WriteEndObject();
                        break;
                }
            }
            json.WriteEndObject();
        });
        await Answers.JsonAsync(context, StatusCodes.Status200OK, answer).ConfigureAwait(false);
    }

    public async Task PictureAsync(HttpContext context, string id)
    {
        ArgumentNullException.ThrowIfNull(context);
        var query = context.Request.Query;
        // The size is checked before the store is asked, so a malformed query costs no lookup.
        if (!TrySize(query["type"].ToString(), query["width"].ToString(), query["height"].ToString(), out var size))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, "width and height are whole numbers; type is square, small, normal or large").ConfigureAwait(false);
            return;
        }
        if (await _store.FindAccountByIdAsync(id, context.RequestAborted).ConfigureAwait(false) is null)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, "Unknown user").ConfigureAwait(false);
            return;
        }
        if (string.Equals(query["redirect"].ToString(), "false", StringComparison.OrdinalIgnoreCase))
        {
            // The picture's address instead of the picture, as a graph API would answer.
            var url = $"{context.Request.Scheme}://{context.Request.Host}/{Uri.EscapeDataString(id)}/picture?width={size}&height={size}";
            // The address carries the settled size as both width and height, so following it gives
            // the same picture without repeating the type.
            await Answers.JsonAsync(context, StatusCodes.Status200OK, Answers.Compose(json =>
            {
                json.WriteStartObject();
                json.WriteStartObject("data");
                json.WriteNumber("height", size);
                json.WriteNumber("width", size);
                json.WriteBoolean("is_silhouette", false);
                json.WriteString("url", url);
                json.WriteEndObject();
                json.WriteEndObject();
            })).ConfigureAwait(false);
            return;
        }
        // The painter receives only the id and the size, so the answer holds nothing about the
        // caller and can carry the public cache header.
        var png = AvatarPainter.PaintPng(id, size);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        context.Response.Headers.CacheControl = "public, max-age=3600";
        await context.Response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The top-level names of a fields list such as "id,first_name,friends.limit(100).fields(name,id)"; without a
    /// list: id, first_name and last_name.
    /// </summary>
    public static IReadOnlyList<string> TopLevelFields(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (string.IsNullOrWhiteSpace(list)) return ["id", "first_name", "last_name"];
        var fields = new List<string>();
        var depth = 0;
        var start = 0;
        // Runs one step past the end, where a made-up comma closes the last name; without it
        // "id,name" would yield only "id".
        for (var i = 0; i <= list.Length; i++)
        {
            var c = i < list.Length ? list[i] : ',';
            // Commas inside parentheses belong to a nested list: in "friends.fields(name,id),id"
            // only the comma after the closing parenthesis splits. A stray closing parenthesis
            // leaves the depth at 0.
            if (c == '(') depth++;
            else if (c == ')') depth = Math.Max(0, depth - 1);
            else if (c == ',' && depth == 0)
            {
                var part = list[start..i];
                var end = part.IndexOfAny(['.', '(', '{']);
                var name = (end < 0 ? part : part[..end]).Trim();
                // Empty parts and repeats are dropped, so "id,,id" gives one "id" and the JSON
                // never gets the same property twice.
                if (name.Length > 0 && !fields.Contains(name)) fields.Add(name);
                start = i + 1;
            }
        }
        return fields;
    }

    /// <summary>The picture's side in pixels: the larger of width and height, else by type; within the painter's range.</summary>
    public static bool TrySize(string type, string width, string height, out int size)
    {
        size = type switch
        {
            "" or "square" or "small" => 50,
            "normal" => 100,
            "large" => 200,
            _ => -1,
        };
        if (size < 0) return false;
        var asked = 0;
        foreach (var text in (ReadOnlySpan<string>)[width, height])
        {
            if (text.Length == 0) continue;
            // NumberStyles.None takes digits only, so "-5", "+5", " 5" and numbers beyond int fail
            // the whole request.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return false;
            asked = Math.Max(asked, value);
        }
        // Width 64 with height 128 gives 128; when both are absent or zero the type's size stands.
        if (asked > 0) size = asked;
        size = Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize);
        return true;
    }
}
