using System.Globalization;
using System.Text.Json;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// A sign-in with the cloud service: the user id, the signed token that proves it and when the token runs out.
/// The token is a secret: it is never logged, shown or written anywhere but the owner-only session file.
/// </summary>
public sealed class CloudSession
{
    public CloudSession(string userId, string token, DateTime expiresAtUtc)
    {
        this.userId = userId;
        this.token = token;
        this.expiresAtUtc = DateTime.SpecifyKind(expiresAtUtc, DateTimeKind.Utc);
    }

    public string userId { get; }
    public string token { get; }
    public DateTime expiresAtUtc { get; }

    public bool IsExpired(DateTime nowUtc) => nowUtc >= expiresAtUtc;

    /// <summary>The service's answer {"userId","token","expiresAt"}; null when it is not one.</summary>
    public static CloudSession? FromAnswer(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("userId", out var id) || id.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("expiresAt", out var expires) || expires.ValueKind != JsonValueKind.String) return null;
            if (!DateTime.TryParse(expires.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) return null;
            string userId = id.GetString()!, secret = token.GetString()!;
            if (!CloudAddress.IsSafeId(userId) || secret.Length == 0) return null;
            return new CloudSession(userId, secret, at);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The same three members, as the session file holds them.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("userId", userId);
            json.WriteString("token", token);
            json.WriteString("expiresAt", expiresAtUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Names the user only: a session must never print its token by accident.</summary>
    public override string ToString() => "cloud session of user " + userId;
}
