using System.Text.Json.Serialization;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Shared;

/// <summary>One wheel set of the wheel catalogue.</summary>
public sealed class Wheels
{
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? wheel;
    public bool unlocked;
    public int price;
}
