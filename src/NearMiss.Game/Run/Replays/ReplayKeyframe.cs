using System.Numerics;

namespace NearMiss.Game.Run.Replays;

/// <summary>The car and the run's figures about once a second, to say what differs when a replay parts from its recording.</summary>
public struct ReplayKeyframe
{
    public int frame;
    /// <summary>Seconds of game time since the scene began.</summary>
    public float time;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 velocity;
    /// <summary>km/h.</summary>
    public float speed;
    public float score;
    /// <summary>km.</summary>
    public float distance;
    public int nearMisses;
    public int combo;
    /// <summary>A hash of where the traffic is.</summary>
    public uint traffic;
}
