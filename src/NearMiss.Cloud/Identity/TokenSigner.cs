using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace NearMiss.Cloud.Identity;

/// <summary>
/// Access tokens: "payload.signature", both base64url; the payload is {"sub":userId,"iat":…,"exp":…} in Unix
/// seconds and the signature its HMAC-SHA256 under the service's signing key. A token is good until "exp".
/// </summary>
public sealed class TokenSigner
{
    private const int MaxTokenLength = 2048;
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public TokenSigner(byte[] key, TimeProvider time, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(time);
        if (key.Length < 32) throw new ArgumentException("the signing key must be at least 32 bytes", nameof(key));
        _key = key;
        _time = time;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    public IssuedToken Issue(string userId) => Issue(userId, _time.GetUtcNow(), Lifetime);

    /// <summary>A token issued at <paramref name="issuedAt"/> for <paramref name="lifetime"/> (tests make expired ones with it).</summary>
    public IssuedToken Issue(string userId, DateTimeOffset issuedAt, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var expires = issuedAt + lifetime;
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload(userId, issuedAt.ToUnixTimeSeconds(), expires.ToUnixTimeSeconds()), TokenJson.Default.TokenPayload);
        var body = Base64Url.EncodeToString(payload);
        var signature = Base64Url.EncodeToString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
        return new IssuedToken(body + "." + signature, userId, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The user a token speaks for, or null when it is missing, malformed, forged or expired.</summary>
    public string? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token.AsSpan(0, dot);
        Span<byte> given = stackalloc byte[HMACSHA256.HashSizeInBytes + 3];
        if (!Base64Url.TryDecodeFromChars(token.AsSpan(dot + 1), given, out var givenLength) || givenLength != HMACSHA256.HashSizeInBytes) return null;
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body.ToString()), expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..givenLength])) return null;
        TokenPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize(Base64Url.DecodeFromChars(body), TokenJson.Default.TokenPayload);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
        if (payload is null || string.IsNullOrEmpty(payload.Sub)) return null;
        return _time.GetUtcNow().ToUnixTimeSeconds() < payload.Exp ? payload.Sub : null;
    }
}
