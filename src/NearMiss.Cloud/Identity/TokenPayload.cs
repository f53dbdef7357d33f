/*
 * Fixes the short JSON names under which a token's claims are signed.
 */
using System.Text.Json.Serialization;

namespace NearMiss.Cloud.Identity;

internal sealed record TokenPayload(
    [property: JsonPropertyName("sub")] string Sub,
    [property: JsonPropertyName("iat")] long Iat,
    [property: JsonPropertyName("exp")] long Exp);
