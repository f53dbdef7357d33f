using System.Text.Json.Serialization;

namespace NearMiss.Cloud.Identity;

[JsonSerializable(typeof(TokenPayload))]
internal sealed partial class TokenJson : JsonSerializerContext;
