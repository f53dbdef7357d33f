/*
 * Carries a signed token together with its user and expiry.
 */
namespace NearMiss.Cloud.Identity;

public sealed record IssuedToken(string Token, string UserId, DateTimeOffset ExpiresAt);
