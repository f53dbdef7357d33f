namespace NearMiss.Platform.Rendering;

/// <summary>
/// The window's size in pixels (headless: the configured size), the full-screen switch, vsync and the frame cap.
/// Changes are taken by the desktop backend at the end of the frame; headless they are only remembered.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Reads the window state; setting it asks the desktop backend to switch at the end of the frame.</summary>
    public static bool fullScreen
    {
        get => s_fullScreen;
        set { if (value != s_fullScreen) FullScreenRequest = value; }
    }
    private static bool s_fullScreen;

    /// <summary>A pending full-screen change for the backend (null: none).</summary>
    internal static bool? FullScreenRequest { get; set; }

    /// <summary>Wait for the display refresh when presenting.</summary>
    public static bool vSync { get; set; } = true;

    /// <summary>Most frames per second the desktop loop runs (0: as fast as it can, or the refresh with <see cref="vSync"/>).</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = Math.Max(0, value);
    }
    private static int s_targetFrameRate;

    /// <summary>Called by the host every frame.</summary>
    public static void SetSize(int w, int h) { if (w > 0) width = w; if (h > 0) height = h; }

    /// <summary>Called by the backend when the window's mode changed.</summary>
    public static void SetFullScreenState(bool on) { s_fullScreen = on; FullScreenRequest = null; }

    /// <summary>The backend takes a pending request (once).</summary>
    public static bool TryTakeFullScreenRequest(out bool on)
    {
        var r = FullScreenRequest;
        FullScreenRequest = null;
        on = r ?? false;
        return r.HasValue;
    }
}
