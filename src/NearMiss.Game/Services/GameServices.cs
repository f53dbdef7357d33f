using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>The start-up scene's persistent managers of session, profile, tables, country, cloud link and sign-in.</summary>
public static class GameServices
{
    /// <summary>
    /// Creates each manager on its own persistent object (so a duplicate destroying itself takes nothing else with
    /// it). Safe to call again: existing managers keep running and the new copies remove themselves.
    /// </summary>
    public static void CreatePersistentManagers()
    {
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("ProfileManager").AddComponent<ProfileManager>();
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("FlagManager").AddComponent<FlagManager>();
        // the cloud link before the sign-in, which resumes a kept session on it
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        new GameObject("FacebookManager").AddComponent<FacebookManager>();
    }
}
