/*
 * Reads the same resource path as TX_Wheels but keeps its own slot, so Unload here leaves the
 * object held there alone.
 */
namespace NearMiss.Game.Shared;

/// <summary>The wheel catalogue used by the wheel modification.</summary>
public sealed class WheelCatalogue
{
    public const string ResourcePath = "TX_Assets/TX_Wheels";
    private static readonly SettingsAsset.Slot<WheelCatalogue> s_slot = new();

    public Wheels[] wheels = [];

    public static WheelCatalogue Instance => SettingsAsset.Load(s_slot, ResourcePath);

    internal static void Unload() => SettingsAsset.Unload(s_slot);
}
