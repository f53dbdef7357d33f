using NearMiss.Platform.Core;
namespace NearMiss.Platform.Prefs;

/// <summary>
/// One owner per data folder: an exclusive lock on <see cref="FileName"/> in the folder, held until disposed. The
/// operating system lets go of it when the process ends, however it ends, so a killed owner leaves nothing stale.
/// The owner writes the folder's log and tidies what killed processes left; a process that finds the folder owned
/// says so once in the log and must not write the folder at all (<see cref="EngineOptions.DataFolderInUse"/>).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "NearMiss.lock";

    private FileStream? _handle;

    /// <summary>This process owns the folder and may write it.</summary>
    public bool Owned { get; }
    public string Directory { get; }

    private DataFolderLock(string directory, FileStream? handle, bool owned)
    {
        Directory = directory;
        _handle = handle;
        Owned = owned;
    }

    /// <summary>
    /// Takes the folder's lock. The owner then opens <paramref name="logFileName"/> in the folder for this session's log
    /// (when given) and removes temporary files of processes that are no longer running. Never throws.
    /// </summary>
    public static DataFolderLock Acquire(string directory, string? logFileName = null)
    {
        string path = Path.Combine(directory, FileName);
        DataFolderLock result;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            result = new DataFolderLock(directory, new FileStream(path, options), owned: true);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            Log.Warning($"another NearMiss is using the data folder {directory}: this one plays without saving");
            return new DataFolderLock(directory, null, owned: false);
        }
        catch (Exception e)
        {
            // without a lock file the folder is still ours to use; only the guard against a second process is missing
            result = new DataFolderLock(directory, null, owned: true);
            if (logFileName != null) Log.OpenFile(Path.Combine(directory, logFileName));
            Log.Warning($"the data folder {directory} could not be locked ({e.Message}); a second NearMiss on it would not be noticed");
            result.Tidy();
            return result;
        }
        if (logFileName != null) Log.OpenFile(Path.Combine(directory, logFileName));
        result.Tidy();
        return result;
    }

    private void Tidy()
    {
        int removed = AtomicFile.RemoveStaleTemporaries(Directory);
        if (removed > 0) Log.Info($"removed {removed} temporary file{(removed == 1 ? "" : "s")} left by an interrupted save");
    }

    // Windows refuses the share mode (sharing or lock violation); on Unix the runtime's advisory lock reports the
    // lock held elsewhere with the raw EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs)
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose()
    {
        var h = _handle;
        _handle = null;
        try { h?.Dispose(); } catch (IOException) { }
    }
}
