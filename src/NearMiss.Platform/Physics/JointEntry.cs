using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace NearMiss.Platform.Physics;

/// <summary>The simulation side of one joint: the ball socket and the rest orientation its springs pull back to.</summary>
internal sealed class JointEntry
{
    public required Joint Joint;
    public required BodyEntry A;
    public BodyEntry? B;
    public BallSocket? Socket;
    /// <summary>A's orientation relative to B (or to the world) when the joint was made.</summary>
    public Quaternion Rest;
}
