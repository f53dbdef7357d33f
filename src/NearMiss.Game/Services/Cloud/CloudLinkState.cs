namespace NearMiss.Game.Services.Cloud;

/// <summary>How the last request to the cloud service went, as far as the player's sync cares.</summary>
public enum CloudLinkState
{
    /// <summary>The service answered as a cloud service does.</summary>
    Answering,
    /// <summary>No answer at all (down, no network, time-out).</summary>
    Unreachable,
    /// <summary>Something answered, but not with what a cloud service answers.</summary>
    Garbled,
}
