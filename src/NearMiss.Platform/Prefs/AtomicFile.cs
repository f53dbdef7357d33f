using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Platform.Prefs;

/// <summary>
/// Writes a file so that a crash leaves either the old or the new content: a temporary file in the same folder,
/// flushed to disk, renamed over the old one, then the folder synced where the platform allows. A symbolic link is
/// written through to its target; an existing file keeps its permissions, a new one is user-only on Unix.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        // a plain file (the usual case) is neither a link to follow nor a device: told without making anything
        bool plain = IsPlainFile(full);
        if (!plain) full = FinalTarget(full);
        if (!plain && IsSpecialFile(full))
        {
            // a device or pipe (a report sent to /dev/null or a FIFO) is written to, never renamed over
            using var device = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            device.Write(bytes);
            return;
        }
        var (dir, tmp) = FolderAndTemporary(full);
        CreateFolder(dir);
        bool unix = !OperatingSystem.IsWindows();
        UnixFileMode mode = UserOnlyFile;
        if (unix && File.Exists(full)) mode = File.GetUnixFileMode(full);
        try
        {
            using (var fs = new FileStream(tmp, WriteOptions(unix)))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            // set outright: the creation mode passes through the umask, and a leftover temporary keeps its old mode
            if (unix) File.SetUnixFileMode(tmp, mode);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncDirectory(dir);
    }

    // the last target's folder and temporary name, and the options of the temporary's stream (no buffer: one write),
    // so that saving the same file again makes no new strings or objects; per thread, as callers may be on any
    [ThreadStatic] private static string? t_full, t_dir, t_tmp;
    [ThreadStatic] private static FileStreamOptions? t_options;
    [ThreadStatic] private static byte[]? t_status;

    private static (string dir, string tmp) FolderAndTemporary(string full)
    {
        if (t_full != full)
        {
            t_dir = Path.GetDirectoryName(full)!;
            t_tmp = TemporaryPath(full);
            t_full = full;
        }
        return (t_dir!, t_tmp!);
    }

    private static FileStreamOptions WriteOptions(bool unix)
    {
        if (t_options != null) return t_options;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (unix) options.UnixCreateMode = UserOnlyFile;
        return t_options = options;
    }

    /// <summary>Creates a folder (and its parents) user-only on Unix; an existing folder keeps its mode.</summary>
    public static void CreateFolder(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UserOnlyFolder);
    }

    /// <summary>The file a write to <paramref name="full"/> lands in: the end of a chain of symbolic links, or the path itself.</summary>
    private static string FinalTarget(string full)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>Whether the path names an existing file that is neither a regular file nor a folder (device, pipe, socket).</summary>
    internal static bool IsSpecialFile(string full)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            // the runtime's own stat shim: its record starts with flags and the mode, the same on every Unix
            var status = t_status ??= new byte[256];
            if (SystemStat(full, status) != 0) return false;
            int type = BitConverter.ToInt32(status, 4) & 0xF000;
            return type != 0x8000 && type != 0x4000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Whether the path names a regular file itself (not a link, folder, device or pipe); false where unknown.</summary>
    private static bool IsPlainFile(string full)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var status = t_status ??= new byte[256];
            return SystemLStat(full, status) == 0 && (BitConverter.ToInt32(status, 4) & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static string TemporaryPath(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>
    /// Deletes the temporary files (".NAME.PID.tmp") that processes which are no longer running left in the folder when
    /// they were killed mid-write. Returns how many were removed; failures are logged.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir)
    {
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                if (!TryTemporaryOwner(Path.GetFileName(file), out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {file}: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not look for stale temporary files in {dir}: {e.Message}"); }
        return removed;
    }

    /// <summary>The process id in a temporary file's name ".NAME.PID.tmp".</summary>
    internal static bool TryTemporaryOwner(string name, out int pid)
    {
        pid = 0;
        if (name.Length < 7 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        string stem = name[..^4];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1) return false;
        var digits = stem.AsSpan(dot + 1);
        foreach (char c in digits) if (c < '0' || c > '9') return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Renames a file aside with a UTC time stamp (a corrupt file is kept, never destroyed). Returns the new path.</summary>
    public static string? KeepAside(string path, string suffixWord = "corrupt")
    {
        try
        {
            string stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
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
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int SystemStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int SystemLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
