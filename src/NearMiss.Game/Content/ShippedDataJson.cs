using System.Text.Json.Serialization;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;

namespace NearMiss.Game.Content;

/// <summary>
/// Serializer metadata for the shipped settings files, generated at compile time: reading them at start-up then
/// needs no reflection over their types (tens of milliseconds each on a cold start).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals, UseStringEnumConverter = true)]
[JsonSerializable(typeof(TrafkoProperties))]
[JsonSerializable(typeof(PlayerCars))]
[JsonSerializable(typeof(WheelCatalogue))]
[JsonSerializable(typeof(VehicleSettings))]
[JsonSerializable(typeof(GroundMaterials))]
[JsonSerializable(typeof(CodeInfo[]))]
internal sealed partial class ShippedDataJson : JsonSerializerContext;
