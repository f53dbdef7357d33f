using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Services;

/// <summary>
/// Hands analytics events to the game's analytics client, which queues and uploads them on its own. Owned by
/// <see cref="FirebaseManager"/>, which forwards events only while the cloud service is ready. Main loop.
/// </summary>
public sealed class FirebaseAnalyticsManager
{
    /// <summary>The client, once the service is ready; until then there is nowhere to send to.</summary>
    public AnalyticsUploader? m_Uploader;

    /// <summary>Tests: every event handed over, name and parameters.</summary>
    internal static event Action<string, AnalyticsParameter[]>? Logged;

    /// <summary>Hands one event over; a failure of the client is logged ("EX …") and the game carries on.</summary>
    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        try
        {
            var uploader = m_Uploader ?? throw new InvalidOperationException("the analytics client is not running");
            uploader.Add(name, parameters, WallClock.UtcNow);
            Logged?.Invoke(name, parameters);
        }
        catch (Exception e)
        {
            Log.Warning("EX " + e.Message);
        }
    }
}
