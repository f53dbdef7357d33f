using System.Text.Json.Serialization;
using NearMiss.Platform;

namespace NearMiss.Game.Shared;

/// <summary>The player car catalogue; the array index is the car index stored as "SelectedPlayerCarIndex".</summary>
public sealed class TX_PlayerCars
{
    public const string ResourcePath = "TX_Assets/TX_PlayerCars";
    private static TX_PlayerCars? s_instance;

    /// <summary>Spawned by every Bomb-mode run, whatever car is selected.</summary>
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? bombedVehicleForBombMode;
    public Cars[] cars = [];

    public static TX_PlayerCars Instance => SettingsAsset.Load(ref s_instance, ResourcePath);

    internal static void Unload() => s_instance = null;
}
