using System.Runtime.InteropServices;

namespace NearMiss;

/// <summary>
/// Whether a window can be opened at all, checked before the window library is touched: on X11 a display that
/// cannot be reached makes the library crash inside window creation instead of failing.
/// </summary>
internal static partial class DesktopDisplay
{
    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            // the shipped window library talks X11 (XWayland on a Wayland desktop), so an X display must answer
            if (string.IsNullOrEmpty(display)) return false;
            return CanOpenX11(display);
        }
    }

    private static bool CanOpenX11(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            // held until the window is made: an X server whose last client leaves resets itself (Xvfb does), and a
            // window library that connects during the reset fails and crashes
            Release();
            s_probe = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without Xlib the window library cannot open a window either
            return false;
        }
    }

    private static nint s_probe;

    /// <summary>Closes the connection the check made (once the window is open, or could not be).</summary>
    public static void Release()
    {
        nint d = Interlocked.Exchange(ref s_probe, 0);
        if (d != 0) _ = XCloseDisplay(d);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
