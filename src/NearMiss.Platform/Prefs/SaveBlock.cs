namespace NearMiss.Platform.Prefs;

/// <summary>Why a preference store does not write its file.</summary>
public enum SaveBlock
{
    /// <summary>Saves go to disk.</summary>
    None,
    /// <summary>Another process owns the data folder (see <see cref="DataFolderLock"/>); this one only reads it.</summary>
    FolderInUse,
    /// <summary>The file exists but cannot be read (or a file that did not parse could not be moved aside): writing would destroy it.</summary>
    Unreadable,
}
