using System.Diagnostics;

namespace NearMiss.Platform.Core;

/// <summary>Application-level services: opening a web address in the system browser, quitting.</summary>
public static class Application
{
    /// <summary>Only a desktop host launches a browser; elsewhere the address is logged and remembered.</summary>
    internal static bool s_launchBrowser;

    /// <summary>
    /// The running frame will not be shown (a replay seeking, <see cref="Engine.FastForward"/>, or a run of the program
    /// that never shows one, <see cref="EngineOptions.NothingShown"/>): what only makes the picture or the sound may
    /// skip its work.
    /// </summary>
    public static bool isFastForwarding => Engine.Current is { } e && (e.FastForward || e.Options.NothingShown);

    /// <summary>The last address passed to <see cref="OpenURL"/> that was accepted (tests).</summary>
    public static string? lastOpenedUrl { get; private set; }

    /// <summary>
    /// Opens an http or https address in the system browser (xdg-open, open, or the shell's URL handler on Windows),
    /// passing it as one argument without a command shell. Other schemes and malformed addresses are refused and logged.
    /// Returns whether the address was accepted.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryNormalize(url, out string safe))
        {
            Log.Warning("OpenURL refused an address that is not http(s)");
            return false;
        }
        lastOpenedUrl = safe;
        if (!s_launchBrowser) { Log.Info("OpenURL: " + safe); return true; }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(safe) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(safe);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) { Log.Warning("OpenURL could not start the browser: " + e.Message); }
        return true;
    }

    /// <summary>An absolute http(s) address, re-serialised so it carries no spaces or control characters.</summary>
    internal static bool TryNormalize(string? url, out string safe)
    {
        safe = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        url = url.Trim();
        foreach (char c in url) if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        safe = uri.AbsoluteUri;
        return !safe.StartsWith('-');
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void Quit() => Engine.Current?.RequestQuit();

    public static bool isPlaying => Engine.Current != null;
}
