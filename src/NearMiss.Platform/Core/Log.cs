namespace NearMiss.Platform.Core;

/// <summary>
/// The engine's debug log: free-text lines to stdout and to log.txt in the data folder.
/// Thread-safe. Never pass secrets or tokens to it.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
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
#pragma warning disable RS0030 // the log is the console sink of the libraries
            if (ToConsole) Console.Out.WriteLine(line);
#pragma warning restore RS0030
            s_file?.WriteLine(line);
            if (Capture) s_capture.Add(message);
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>Lines written since capture began (message text without the level prefix).</summary>
    public static string[] Captured { get { lock (s_lock) return s_capture.ToArray(); } }

    public static void ClearCaptured() { lock (s_lock) s_capture.Clear(); }

    /// <summary>Starts appending to a log file (replacing the previous session's).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            try
            {
                s_file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                s_file = null;
#pragma warning disable RS0030 // the log is the console sink of the libraries
                Console.Error.WriteLine("log file unavailable: " + e.Message);
#pragma warning restore RS0030
            }
        }
    }

    public static void CloseFile() { lock (s_lock) { s_file?.Dispose(); s_file = null; } }
}
