using NearMiss.Platform.Core;

namespace NearMiss.Game.Run;

/// <summary>One authored traffic template of a race scene.</summary>
public sealed class TrafficCars
{
    /// <summary>Template whose root carries a <see cref="TrafficCar"/>.</summary>
    public Template? trafficCar;
    /// <summary>Authored weight; the pool does not consult it.</summary>
    public int frequence = 1;
}
