/*
 * Loads the wheel list when Instance is first read and keeps it until Unload; a missing asset
 * gives an empty array meanwhile.
 */
namespace NearMiss.Game.Shared;

/// <summary>The wheel catalogue used by the wheel modification.</summary>
public sealed class TX_Wheels
{
    public const string ResourcePath = "TX_Assets/TX_Wheels";
    private static readonly SettingsAsset.Slot<TX_Wheels> s_slot = new();

    public Wheels[] wheels = [];

    public static TX_Wheels Instance => SettingsAsset.Load(s_slot, ResourcePath);

    internal static void Unload() => SettingsAsset.Unload(s_slot);
}
