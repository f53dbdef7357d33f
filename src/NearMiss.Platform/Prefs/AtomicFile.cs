using System.Runtime.InteropServices;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Platform.Prefs;

/// <summary>
/// Writes a file so that a crash leaves either the old or the new content: a temporary file in the same folder,
/// flushed to disk, renamed over the old one, then the folder synced where the platform allows.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>Renames a file aside with a UTC time stamp (a corrupt file is kept, never destroyed). Returns the new path.</summary>
    public static string? KeepAside(string path, string suffixWord = "corrupt")
    {
        try
        {
            string stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            string target = path + "." + suffixWord + "-" + stamp;
            int n = 1;
            while (File.Exists(target)) target = path + "." + suffixWord + "-" + stamp + "-" + n++;
            File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"could not keep {path} aside: {e.Message}");
            return null;
        }
    }

    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            _ = fsync(fd); // best effort, like the rest of the folder sync
            _ = close(fd);
        }
        catch (Exception) { /* best effort: not every platform has these calls */ }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
