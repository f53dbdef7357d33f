namespace NearMiss;

/// <summary>Whether a window can be opened at all (so a machine without a display never touches the window library).</summary>
internal static class DesktopDisplay
{
    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                   !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }
}
