using System.Numerics;

namespace NearMiss.Game.Run.Replays;

/// <summary>Where the car was at a moment of its run (ten a second): the ghost of a later run follows these.</summary>
public struct GhostSample
{
    /// <summary>Seconds of game time since the scene began.</summary>
    public float time;
    public Vector3 position;
    public Quaternion rotation;
}
