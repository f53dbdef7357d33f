using NearMiss.Platform.Core;
namespace NearMiss.Platform.Prefs;

/// <summary>Where the player's data lives: the given folder, or the platform's usual per-user place.</summary>
public static class DataFolder
{
    public const string AppName = "NearMiss";

    /// <summary>The folder to use (created when missing, user-only on Unix). Null picks the per-user default.</summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = string.IsNullOrWhiteSpace(overrideDir) ? Default() : Path.GetFullPath(overrideDir);
        try { AtomicFile.CreateFolder(dir); }
        catch (Exception e) { Log.Warning($"data folder {dir} cannot be created: {e.Message}"); }
        return dir;
    }

    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppName);
    }
}
