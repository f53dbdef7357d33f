namespace NearMiss.Platform.Core;

/// <summary>
/// The engine's debug log: free-text lines to stdout and to log.txt in the data folder.
/// Thread-safe and never throws: a console or file that cannot be written is dropped, with one note on stderr.
/// Never pass secrets or tokens to it.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static bool s_consoleFailed;
    private static readonly List<string> s_capture = new();

    /// <summary>Writes lines to the console (on by default; tests switch it off).</summary>
    public static bool ToConsole { get; set; } = true;
    /// <summary>Keeps every line in memory for tests (<see cref="Captured"/>).</summary>
    public static bool Capture { get; set; }
    /// <summary>Writes <see cref="LogLevel.Debug"/> lines too (off by default: they trace the start-up for developers).</summary>
    public static bool Verbose { get; set; }
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>A developer's trace line, written only while <see cref="Verbose"/> (tests capture it always).</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, (context == null ? "" : context + ": ") + e);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !Verbose)
        {
            if (Capture) lock (s_lock) s_capture.Add(message);
            return;
        }
        string line = level switch { LogLevel.Warning => "[warn] " + message, LogLevel.Error => "[error] " + message, _ => message };
        lock (s_lock)
        {
            if (ToConsole && !s_consoleFailed)
            {
#pragma warning disable RS0030 // the log is the console sink of the libraries
                try { Console.Out.WriteLine(line); }
#pragma warning restore RS0030
                catch (Exception e) { s_consoleFailed = true; NoteOnStderr("the console cannot be written (" + e.Message + "); log lines go to the file only"); }
            }
            if (s_file != null)
            {
                try { s_file.WriteLine(line); }
                catch (Exception e) { DropFile(); NoteOnStderr("the log file cannot be written (" + e.Message + "); no more lines go to it"); }
            }
            if (Capture) s_capture.Add(message);
        }
        try { LineWritten?.Invoke(level, message); }
        catch (Exception) { /* a listener's fault must not reach the caller of the log */ }
    }

    /// <summary>Lines written since capture began (message text without the level prefix).</summary>
    public static string[] Captured { get { lock (s_lock) return s_capture.ToArray(); } }

    public static void ClearCaptured() { lock (s_lock) s_capture.Clear(); }

    /// <summary>Starts appending to a log file (replacing the previous session's; a new file is user-only on Unix).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                s_file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                s_file = null;
                NoteOnStderr("log file unavailable: " + e.Message);
            }
        }
    }

    public static void CloseFile() { lock (s_lock) DropFile(); }

    private static void DropFile()
    {
        var f = s_file;
        s_file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception)
        {
            // the final flush of a full disk: let the handle go all the same
            try { f.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    private static void NoteOnStderr(string note)
    {
#pragma warning disable RS0030 // the log is the console sink of the libraries
        try { Console.Error.WriteLine("NearMiss: " + note); }
#pragma warning restore RS0030
        catch (Exception) { /* nowhere left to say it */ }
    }
}
