using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Keeps the native libraries' own lines off the console unless asked for: Raylib's information lines, and while the
/// audio device is looked for, Raylib's warning about a missing device (the mixer says it in one line of its own)
/// and the system sound library's complaints on a machine without a sound card.
/// </summary>
internal static unsafe partial class NativeChatter
{
    private static bool s_alsaQuieted;

    /// <summary>Set from the host's options before the window opens.</summary>
    public static bool Verbose { get; set; }

    public static void ApplyTraceLevel() => Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);

    /// <summary>Runs the audio device probe with the libraries' complaints about a missing device kept quiet.</summary>
    public static void AudioProbe(Action probe)
    {
        if (Verbose) { probe(); return; }
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { probe(); }
        finally { ApplyTraceLevel(); }
    }

    private static void QuietAlsa()
    {
        if (s_alsaQuieted || !OperatingSystem.IsLinux()) return;
        s_alsaQuieted = true;
        try { _ = SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no system sound library: nothing to quiet
        }
    }

    // the library's handler is variadic; the fixed arguments are all this one reads (none)
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [System.Runtime.InteropServices.LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
