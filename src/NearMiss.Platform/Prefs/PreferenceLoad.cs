namespace NearMiss.Platform.Prefs;

/// <summary>What a preference store found when it read its file.</summary>
public enum PreferenceLoad
{
    /// <summary>No file yet: a new player.</summary>
    NoFile,
    /// <summary>The file was read and parsed.</summary>
    Loaded,
    /// <summary>The file did not parse: it was renamed aside (when this process may write) and the store starts empty.</summary>
    Corrupt,
    /// <summary>The file could not be read; the store starts empty and never saves.</summary>
    Unreadable,
}
