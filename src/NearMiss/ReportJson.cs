using System.Text.Json.Serialization;
using NearMiss.Game;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;

namespace NearMiss;

/// <summary>
/// Serializer metadata of the exit report's members, generated at compile time (a natively compiled program has no
/// reflection serializer); the options are those of <see cref="NearMiss.Platform.Core.Resources.JsonOptions"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals, UseStringEnumConverter = true)]
[JsonSerializable(typeof(RunFigures))]
[JsonSerializable(typeof(GameBootstrap.AdsReportData))]
[JsonSerializable(typeof(GameBootstrap.CarReportData))]
[JsonSerializable(typeof(ReplayVerdict))]
[JsonSerializable(typeof(int[]))]
internal sealed partial class ReportJson : JsonSerializerContext;
