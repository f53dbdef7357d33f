namespace NearMiss.Cloud.Storage;

/// <summary>A signed-up player.</summary>
/// <param name="UserId">The id that keys the player's node and appears in tokens.</param>
/// <param name="Name">The sign-in name as typed at registration.</param>
/// <param name="NameKey">The name folded for look-up (names are unique regardless of case).</param>
/// <param name="PasswordHash">See <see cref="Identity.PasswordHasher"/>.</param>
public sealed record Account(
    string UserId,
    string Name,
    string NameKey,
    string FirstName,
    string LastName,
    string PasswordHash,
    DateTimeOffset CreatedAt);
