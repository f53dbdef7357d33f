using System.Text.Json.Serialization;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Shared;

/// <summary>One entry of the player car catalogue.</summary>
public sealed class Cars
{
    public int m_ID = -1;
    /// <summary>The drivable car; its template name is the car's stable name, used in per-car save keys.</summary>
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? playerCar;
    public float maxSpeed = 200;
    public float maxHandling = 4;
    public float maxBraking = 4;
    public bool unlocked;
    /// <summary>Price in cash; 0 or less also means owned from the start.</summary>
    public int price = 25000;
}
