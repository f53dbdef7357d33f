namespace NearMiss.Platform;

/// <summary>The simulation side of one joint.</summary>
internal sealed class JointEntry
{
    public required Joint Joint;
}
