using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>Bonnet-view camera anchor on a car: where the eye sits, how far it looks down, and where its mirror looks back from.</summary>
public sealed class HoodCamera : Component
{
    /// <summary>Degrees the view looks down from level, so the car's bonnet shows at the bottom of the picture.</summary>
    public float pitch;
    /// <summary>Where the rear-view mirror's camera sits, in the car's frame (behind the tail, looking back).</summary>
    public Vector3 rearViewPoint = new(0f, 1.1f, -2.6f);
}
