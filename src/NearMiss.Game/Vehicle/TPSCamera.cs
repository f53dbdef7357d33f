using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>Third-person camera anchor on a car: the chase camera follows this point.</summary>
public sealed class TPSCamera : Component
{
}
