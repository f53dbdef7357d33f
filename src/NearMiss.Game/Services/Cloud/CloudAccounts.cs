using System.Text.Json;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// The cloud service's sign-in side, asked from the main loop with main-loop answers: sign in, create an account,
/// renew a token, the player's name and the avatar picture. Passwords and tokens travel in bodies and headers,
/// never in addresses, and are never logged.
/// </summary>
public static class CloudAccounts
{
    public const float TimeoutSeconds = 15f;

    /// <summary>The configured service's root, or null when none is usable.</summary>
    public static Uri? Root()
    {
        var s = GameSettings.Current;
        return CloudAddress.Parse(s.cloudDatabaseUrl, s.cloudAllowPlainHttp, out _);
    }

    /// <summary>
    /// Signs in (or, with <paramref name="create"/>, makes the account first). <paramref name="done"/> gets the session,
    /// or null and a sentence for the player.
    /// </summary>
    public static void SignIn(bool create, string user, string password, Action<CloudSession?, string?> done)
    {
        var root = Root();
        if (root == null) { done(null, "No cloud service is set up for this game"); return; }
        string body;
        using (var buffer = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("user", user);
                json.WriteString("password", password);
                json.WriteEndObject();
            }
            body = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
        var message = new WebRequestMessage("POST", CloudAddress.Of(root, create ? "auth/register" : "auth/login")) { timeoutSeconds = TimeoutSeconds, logFailures = false }
            .WithText(body);
        WebRequest.Send(message, answer =>
        {
            if (answer.success)
            {
                var session = CloudSession.FromAnswer(answer.text);
                done(session, session == null ? "The cloud service gave an answer the game cannot use" : null);
                return;
            }
            done(null, answer.responseCode switch
            {
                0 => "The cloud service cannot be reached; try again later",
                401 => "Wrong user name or password",
                409 => "That user name is taken",
                429 => "Too many tries; wait a minute and try again",
                400 => ServiceError(answer.text) ?? "The user name or password is not accepted",
                _ => "The cloud service cannot sign you in right now; try again later",
            });
        });
    }

    /// <summary>Buys a fresh token with a still-valid one.</summary>
    public static void Renew(Uri root, CloudSession session, Action<WebResponse> done) =>
        WebRequest.Send(Authorised("POST", CloudAddress.Of(root, "auth/renew"), session.token), done);

    /// <summary>The player's graph request, e.g. "/me?fields=id,first_name".</summary>
    public static void Graph(Uri root, string pathAndQuery, string token, Action<WebResponse> done) =>
        WebRequest.Send(Authorised("GET", CloudAddress.Of(root, pathAndQuery), token), done);

    /// <summary>The public avatar of <paramref name="userId"/> (a PNG), 240 px square.</summary>
    public static void Picture(Uri root, string userId, Action<WebResponse> done) =>
        WebRequest.Send(new WebRequestMessage("GET", CloudAddress.Of(root, Uri.EscapeDataString(userId) + "/picture?width=240&height=240&type=square&redirect=true"))
        { timeoutSeconds = TimeoutSeconds, logFailures = false }, done);

    private static WebRequestMessage Authorised(string method, string url, string token) =>
        new WebRequestMessage(method, url) { timeoutSeconds = TimeoutSeconds, logFailures = false }.WithHeader("Authorization", "Bearer " + token);

    // the service's {"error":"…"} sentence, when it has one of a sensible length
    private static string? ServiceError(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e)
                && e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 and <= 120 } sentence) return sentence;
        }
        catch (JsonException) { }
        return null;
    }
}
