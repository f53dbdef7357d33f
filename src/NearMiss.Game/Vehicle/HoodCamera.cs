using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>Bonnet-view camera anchor on a car.</summary>
public sealed class HoodCamera : Component
{
}
