using System.Text.Json.Serialization;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Shared;

/// <summary>
/// The player car catalogue; the array index is the car index stored as "SelectedPlayerCarIndex". Templates are
/// resolved by name when the catalogue is first read, so register them before that.
/// </summary>
public sealed class PlayerCars
{
    public const string ResourcePath = "TX_Assets/TX_PlayerCars";
    private static readonly SettingsAsset.Slot<PlayerCars> s_slot = new();

    /// <summary>Spawned by every Bomb-mode run, whatever car is selected.</summary>
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? bombedVehicleForBombMode;
    public Cars[] cars = [];

    public static PlayerCars Instance => SettingsAsset.Load(s_slot, ResourcePath);

    internal static void Unload() => SettingsAsset.Unload(s_slot);
}
