namespace NearMiss.Game.Services;

/// <summary>What the cloud service's start-up check found.</summary>
public enum DependencyStatus
{
    /// <summary>The service answered its health check.</summary>
    Available,
    /// <summary>Not known yet (the check is under way), or failed for another reason.</summary>
    UnavailableOther,
    /// <summary>No usable service address in the settings.</summary>
    UnavailableNotConfigured,
    /// <summary>No answer from the service.</summary>
    UnavailableUnreachable,
    /// <summary>Something answered, but not a healthy cloud service.</summary>
    UnavailableInvalid,
}
