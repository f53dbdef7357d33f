using System.Text.Json.Serialization;

namespace NearMiss.Game.Run.Replays;

/// <summary>Serializer metadata for a replay's header, generated at compile time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(ReplayBests))]
internal sealed partial class ReplayJson : JsonSerializerContext;
