/*
 * Holds one campaign level's goals in plain mutable fields; the constructor used decides which
 * fields keep their defaults and whether the four maps start empty, null or as the caller's own
 * dictionaries.
 */
namespace NearMiss.Game.Progression;

/// <summary>One campaign level: up to four goals; -1 means no such goal.</summary>
public sealed class Level
{
    /// <summary>Level number from 0; shown as number + 1.</summary>
    public int level;
    /// <summary>
    /// No constructor takes this, so it stays 1 until the field is set directly.
    /// </summary>
    public int modeIndex = 1;
    /// <summary>Metres.</summary>
    public int distance = -1;
    /// <summary>Speedometer value (km/h).</summary>
    public int topSpeed = -1;
    public int nearMiss = -1;
    /// <summary>Seconds of one unbroken stretch against the traffic.</summary>
    public int opposite = -1;
    /// <summary>
    /// This and the three maps below can be null, so check before reading.
    /// </summary>
    public Dictionary<int, int>? distanceInDuration;
    public Dictionary<int, int>? topSpeedInDuration;
    public Dictionary<int, int>? nearMissWithSpeed;
    public Dictionary<int, int>? oppositeInDuration;

    /// <summary>
    /// The four numeric goals stay -1, while the maps can be filled at once.
    /// </summary>
    public Level()
    {
        distanceInDuration = new();
        topSpeedInDuration = new();
        nearMissWithSpeed = new();
        oppositeInDuration = new();
    }

    /// <summary>
    /// Leaves all four maps null, not empty.
    /// </summary>
    public Level(int lv, int distance, int topSpeed, int nearMiss, int opposite)
    {
        level = lv;
        this.distance = distance;
        this.topSpeed = topSpeed;
        this.nearMiss = nearMiss;
        this.opposite = opposite;
    }

    /// <summary>
    /// Takes no level number, so level stays 0 until assigned; the maps are kept by reference, so
    /// later changes to the caller's dictionaries show here.
    /// </summary>
    public Level(int distance, int topSpeed, int nearMiss, int opposite,
        Dictionary<int, int>? distanceInDuration, Dictionary<int, int>? topSpeedInDuration,
        Dictionary<int, int>? nearMissWithSpeed, Dictionary<int, int>? oppositeInDuration)
    {
        this.distance = distance;
        this.topSpeed = topSpeed;
        this.nearMiss = nearMiss;
        this.opposite = opposite;
        this.distanceInDuration = distanceInDuration;
        this.topSpeedInDuration = topSpeedInDuration;
        this.nearMissWithSpeed = nearMissWithSpeed;
        this.oppositeInDuration = oppositeInDuration;
    }
}
