/*
 * Creates accounts, checks passwords and hands out tokens over HTTP. Registering and logging in
 * both start in ReadCredentialsAsync, which validates the body and answers bad input itself, and
 * then go to the store and the password hasher. Renewal skips the credentials and takes the
 * account from the request's present token. All three finish in IssueAsync, the one place where a
 * token is signed and written. Accounts are stored and looked up under NameKey, so both sides must
 * use the same form.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Storage;
using NearMiss.Cloud.Tree;

namespace NearMiss.Cloud.Identity;

/// <summary>
/// Sign-up, sign-in and token renewal. Each answers {"userId","token","expiresAt"}; these three routes share the
/// per-client sign-in rate limit.
/// </summary>
public sealed class AuthEndpoints
{
    public const int MaxNameLength = 64;
    public const int MaxPasswordLength = 1024;
    /// <summary>
    /// Shared by both login failures, so the answer does not tell whether the name exists.
    /// </summary>
    private const string WrongCredentials = "Wrong user name or password";

    private readonly ICloudStore _store;
    private readonly TokenSigner _signer;
    private readonly PasswordHasher _hasher;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    public AuthEndpoints(ICloudStore store, TokenSigner signer, PasswordHasher hasher, TimeProvider time, ILogger<AuthEndpoints> logger)
    {
        _store = store;
        _signer = signer;
        _hasher = hasher;
        _time = time;
        _logger = logger;
    }

    public async Task RegisterAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var credentials = await ReadCredentialsAsync(context).ConfigureAwait(false);
        if (credentials is null) return;
        var (name, password, body) = credentials.Value;
        // Only a missing or null first_name falls back to the user name. An empty or blank one
        // comes back as "" and is stored that way.
        var firstName = OptionalName(body, "first_name", out var badFirst) ?? name;
        var lastName = OptionalName(body, "last_name", out var badLast) ?? "";
        if (badFirst || badLast)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, $"first_name and last_name are texts of at most {MaxNameLength} characters").ConfigureAwait(false);
            return;
        }
        // Hashing is costly, so it comes after the input checks. The name is stored as typed,
        // beside its lower-case key.
        var account = new Account(NewUserId(), name, NameKey(name), firstName, lastName, await _hasher.HashAsync(password, context.RequestAborted).ConfigureAwait(false), _time.GetUtcNow());
        // There is no lookup beforehand: a false from the store is how a taken name shows, and no
        // token is issued then.
        if (!await _store.AddAccountAsync(account, context.RequestAborted).ConfigureAwait(false))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status409Conflict, "User name is taken").ConfigureAwait(false);
            return;
        }
        LogMessages.Registered(_logger, account.UserId);
        await IssueAsync(context, account.UserId).ConfigureAwait(false);
    }

    public async Task LoginAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var credentials = await ReadCredentialsAsync(context).ConfigureAwait(false);
        if (credentials is null) return;
        var (name, password, _) = credentials.Value;
        var account = await _store.FindAccountByNameAsync(NameKey(name), context.RequestAborted).ConfigureAwait(false);
        if (account is null)
        {
            // The password goes through the hasher even without an account, and the result is
            // dropped, so an unknown name does not skip the hashing step that a wrong password
            // goes through.
            await _hasher.VerifyDecoyAsync(password, context.RequestAborted).ConfigureAwait(false);
            LogMessages.SignInRefused(_logger, "unknown name");
            await Answers.ErrorAsync(context, StatusCodes.Status401Unauthorized, WrongCredentials).ConfigureAwait(false);
            return;
        }
        if (!await _hasher.VerifyAsync(password, account.PasswordHash, context.RequestAborted).ConfigureAwait(false))
        {
            LogMessages.SignInRefused(_logger, "wrong password for user " + account.UserId);
            await Answers.ErrorAsync(context, StatusCodes.Status401Unauthorized, WrongCredentials).ConfigureAwait(false);
            return;
        }
        LogMessages.SignedIn(_logger, account.UserId);
        await IssueAsync(context, account.UserId).ConfigureAwait(false);
    }

    /// <summary>A still-valid token buys a fresh one with the full lifetime; the game renews at every start.</summary>
    public async Task RenewAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // On null the method stops without writing anything itself or issuing a token.
        var account = await SignedIn.AccountAsync(context, _store, _signer).ConfigureAwait(false);
        if (account is null) return;
        LogMessages.Renewed(_logger, account.UserId);
        await IssueAsync(context, account.UserId).ConfigureAwait(false);
    }

    /// <summary>Names are unique regardless of case.</summary>
    public static string NameKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // "Anna" and "ANNA" both give "anna". The invariant culture keeps the key the same
        // whatever the server's locale; changing this rule would leave stored accounts unreachable
        // under their old keys.
        return name.ToLowerInvariant();
    }

    /// <summary>A fresh user id: 16 decimal digits, like a social network's ids (and a valid key of the tree).</summary>
    public static string NewUserId() =>
        RandomNumberGenerator.GetInt32(1, 10).ToString(CultureInfo.InvariantCulture) + RandomNumberGenerator.GetString("0123456789", 15);

    /// <summary>
    /// Null means the error answer has already been written, so callers must return at once and not
    /// write another.
    /// </summary>
    private static async Task<(string Name, string Password, JsonObject Body)?> ReadCredentialsAsync(HttpContext context)
    {
        var body = await RequestBody.ReadJsonAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (!body.Ok)
        {
            await Answers.ErrorAsync(context, body.Status, body.Error!).ConfigureAwait(false);
            return null;
        }
        if (body.Value is not JsonObject obj
            || !TryText(obj, "user", out var rawName) || !TryText(obj, "password", out var password))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, "Send {\"user\":\"…\",\"password\":\"…\"}").ConfigureAwait(false);
            return null;
        }
        // The name is trimmed before its length is checked, so " anna " signs in as "anna". The
        // password is kept exactly as sent, spaces included.
        var name = rawName.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || HasControl(name))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, $"The user name must be 1 to {MaxNameLength} characters without control characters").ConfigureAwait(false);
            return null;
        }
        // The upper bound limits how much text a request can give the hasher.
        if (password.Length == 0 || password.Length > MaxPasswordLength)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, $"The password must be 1 to {MaxPasswordLength} characters").ConfigureAwait(false);
            return null;
        }
        return (name, password, obj);
    }

    private static bool TryText(JsonObject obj, string key, out string text)
    {
        text = "";
        // Only a JSON string passes. A missing key, null, an object or the number 12 gives false,
        // with the text left empty.
        if (!obj.TryGetPropertyValue(key, out var node) || node is not JsonValue value || value.GetValueKind() != JsonValueKind.String) return false;
        text = value.GetValue<string>();
        return true;
    }

    /// <summary>
    /// Has three outcomes: null with bad false for a missing or null value, null with bad true for
    /// an invalid one, otherwise the trimmed text. Callers must check bad, since null alone does
    /// not mean an error. The length is measured before trimming, so 64 letters and a trailing
    /// space are refused, unlike in a user name.
    /// </summary>
    private static string? OptionalName(JsonObject obj, string key, out bool bad)
    {
        bad = false;
        if (!obj.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (!TryText(obj, key, out var text) || text.Length > MaxNameLength || HasControl(text))
        {
            bad = true;
            return null;
        }
        return text.Trim();
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text) if (char.IsControl(c)) return true;
        return false;
    }

    private Task IssueAsync(HttpContext context, string userId)
    {
        // Puts the id where RequestPipeline finds it for the request's log line.
        RequestUser.Set(context, userId);
        var token = _signer.Issue(userId);
        return Answers.JsonAsync(context, StatusCodes.Status200OK, Answers.Compose(json =>
        {
            json.WriteStartObject();
            json.WriteString("userId", token.UserId);
            json.WriteString("token", token.Token);
            // Converted to UTC first, because the Z is literal. Fractions of a second are cut, not
            // rounded, so 12:00:00.9 is sent as 12:00:00 and the client never sees a time later
            // than the real expiry.
            json.WriteString("expiresAt", token.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }));
    }
}
