using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// Keeps the cloud sign-in between starts in "cloud-session.json" in the data folder, written atomically and
/// readable by its owner only (0600 on Unix, also when someone widened it). Nothing is written while another game
/// owns the folder. Its content is never logged.
/// </summary>
public static class CloudSessionFile
{
    public const string FileName = "cloud-session.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The kept session, or null when there is none or it cannot be read (one log line, never its content).</summary>
    public static CloudSession? Load(string dataFolder)
    {
        string path = PathIn(dataFolder);
        if (!File.Exists(path)) return null;
        try
        {
            var session = CloudSession.FromAnswer(File.ReadAllText(path));
            if (session == null) Log.Warning("the kept cloud sign-in is unreadable; sign in again to sync");
            return session;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the kept cloud sign-in cannot be read (" + e.GetType().Name + "); sign in again to sync");
            return null;
        }
    }

    /// <summary>Stores the session; false (with one log line) when it cannot be written.</summary>
    public static bool Save(PreferenceStore prefs, CloudSession session)
    {
        if (prefs.Blocked != SaveBlock.None) return false;
        string path = PathIn(prefs.Directory);
        try
        {
            AtomicFile.WriteAllText(path, session.ToJson());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the cloud sign-in cannot be kept for the next start (" + e.GetType().Name + ")");
            return false;
        }
    }

    public static void Delete(PreferenceStore prefs)
    {
        if (prefs.Blocked != SaveBlock.None) return;
        try { File.Delete(PathIn(prefs.Directory)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the kept cloud sign-in cannot be removed (" + e.GetType().Name + ")");
        }
    }
}
