namespace NearMiss.Game.Shared;

/// <summary>The wheel catalogue used by the wheel modification.</summary>
public sealed class TX_Wheels
{
    public const string ResourcePath = "TX_Assets/TX_Wheels";
    private static TX_Wheels? s_instance;

    public Wheels[] wheels = [];

    public static TX_Wheels Instance => SettingsAsset.Load(ref s_instance, ResourcePath);

    internal static void Unload() => s_instance = null;
}
