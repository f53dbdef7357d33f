using NearMiss.Platform.Physics;

namespace NearMiss.Game.Shared;

/// <summary>
/// The physics layers of the game and the pairs that never touch. Registered once per engine (scene builders and tests
/// call <see cref="Register"/>; it is idempotent).
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Traffic = 9;
    public const int TrafficCarVolume = 10;
    public const int Road = 11;
    public const int Barrier = 12;
    public const int Scenery = 13;
    /// <summary>The lamps' lens flares (drawn only by a camera that keeps the layer in its mask).</summary>
    public const int LensFlare = 14;

    public const string TrafficCarVolumeName = "TrafficCarVolume";

    public static void Register()
    {
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Traffic, "Traffic");
        LayerMask.SetLayerName(TrafficCarVolume, TrafficCarVolumeName);
        LayerMask.SetLayerName(Road, "Road");
        LayerMask.SetLayerName(Barrier, "Barrier");
        LayerMask.SetLayerName(Scenery, "Scenery");
        LayerMask.SetLayerName(LensFlare, "LensFlare");

        // Traffic rides at a frozen height: it must never touch the road or its seams, nor the road-side boxes.
        Physics.IgnoreLayerCollision(Traffic, Road);
        Physics.IgnoreLayerCollision(Traffic, Barrier);
        Physics.IgnoreLayerCollision(Traffic, Scenery);
        // A sensing volume only needs to see traffic bodies; everything else would be wasted trigger reports.
        for (int l = 0; l < 32; l++)
            if (l != Traffic) Physics.IgnoreLayerCollision(TrafficCarVolume, l);
        Physics.IgnoreLayerCollision(Scenery, Road);
    }
}
