using NearMiss.Platform;

namespace NearMiss.Game.Vehicle;

/// <summary>Bonnet-view camera anchor on a car.</summary>
public sealed class VPX_HoodCamera : Component
{
}
