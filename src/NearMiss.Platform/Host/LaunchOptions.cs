using System.Globalization;

namespace NearMiss.Platform.Host;

/// <summary>
/// The program's command line. Options the host knows become properties; any other <c>--key value</c> (or bare
/// <c>--flag</c>) is kept in <see cref="Extra"/> for the game to read (<c>--play-mode</c>, <c>--level</c> …).
/// </summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public string? DataDirectory { get; set; }
    public ulong? Seed { get; set; }
    /// <summary>Scene name or build index to start instead of scene 0.</summary>
    public string? Scene { get; set; }
    public int Frames { get; set; }
    public double Seconds { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; }
    public bool ShowFps { get; set; }
    /// <summary>Where the exit report goes: a file path, "-" for stdout, null for none.</summary>
    public string? ReportPath { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Help { get; set; }
    /// <summary>Problems found while parsing (the program prints them and stops).</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Options the host does not know, by name without the dashes (case-insensitive); bare flags read "true".</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool Has(string key) => Extra.ContainsKey(Trim(key));
    public string? Get(string key) => Extra.TryGetValue(Trim(key), out var v) ? v : null;
    public string Get(string key, string fallback) => Get(key) ?? fallback;
    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    public float GetFloat(string key, float fallback) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;
    public bool GetBool(string key, bool fallback)
    {
        var v = Get(key);
        if (v == null) return fallback;
        return v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" || v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase);
    }

    private static string Trim(string key) => key.TrimStart('-');

    public const string HelpText =
        "NearMiss — highway traffic racing\n" +
        "\n" +
        "Usage: NearMiss [options]\n" +
        "  --headless            run without window, sound or GPU (fixed 1/60 s frames, as fast as possible)\n" +
        "  --data-dir DIR        folder for preferences and log.txt (default: the per-user data folder)\n" +
        "  --seed N              seed of the random streams\n" +
        "  --scene NAME|INDEX    start this scene instead of scene 0\n" +
        "  --frames N            quit after N frames\n" +
        "  --seconds S           quit after S seconds of unscaled frame time\n" +
        "  --width W --height H  window size (default 1280×720)\n" +
        "  --fullscreen          start in full screen (F11 toggles)\n" +
        "  --vsync on|off        wait for the display's refresh (default on)\n" +
        "  --msaa on|off         4× multisample anti-aliasing (default off)\n" +
        "  --fps                 show the frame time\n" +
        "  --report FILE|-       write a JSON report of the run at exit (- for stdout)\n" +
        "  --screenshot FILE     save a PNG of the last frame (desktop only)\n" +
        "  --help                show this text\n" +
        "Game options (read by the game): --play-mode, --mode, --level, --car, --autopilot, --ads on|off\n";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) { o.Errors.Add($"unexpected argument '{a}'"); continue; }
            string key = a[2..];
            string? inline = null;
            int eq = key.IndexOf('=');
            if (eq >= 0) { inline = key[(eq + 1)..]; key = key[..eq]; }
            bool hasNext = inline == null && i + 1 < args.Count && !IsOption(args[i + 1]);
            string? Value()
            {
                if (inline != null) return inline;
                if (hasNext) { i++; return args[i]; }
                o.Errors.Add($"--{key} needs a value");
                return null;
            }
            switch (key.ToLowerInvariant())
            {
                case "headless": o.Headless = true; break;
                case "help": case "h": o.Help = true; break;
                case "fullscreen": o.Fullscreen = true; break;
                case "fps": o.ShowFps = true; break;
                case "data-dir": o.DataDirectory = Value(); break;
                case "scene": o.Scene = Value(); break;
                case "report": o.ReportPath = Value(); break;
                case "screenshot": o.ScreenshotPath = Value(); break;
                case "seed": { var v = Value(); if (v != null) { if (ulong.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.Seed = s; else o.Errors.Add($"--seed: '{v}' is not a whole number"); } break; }
                case "frames": o.Frames = PositiveInt(o, key, Value(), 0); break;
                case "width": o.Width = PositiveInt(o, key, Value(), o.Width); break;
                case "height": o.Height = PositiveInt(o, key, Value(), o.Height); break;
                case "seconds":
                    {
                        var v = Value();
                        if (v != null)
                        {
                            if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)) o.Seconds = s;
                            else o.Errors.Add($"--seconds: '{v}' is not a number of seconds");
                        }
                        break;
                    }
                case "vsync": o.VSync = OnOff(o, key, inline ?? (hasNext ? args[++i] : "on")); break;
                case "msaa": o.Msaa = OnOff(o, key, inline ?? (hasNext ? args[++i] : "on")); break;
                default:
                    o.Extra[key] = inline ?? (hasNext ? args[++i] : "true");
                    break;
            }
        }
        return o;
    }

    private static bool IsOption(string s) => s.StartsWith("--", StringComparison.Ordinal) && s.Length > 2;

    private static int PositiveInt(LaunchOptions o, string key, string? v, int fallback)
    {
        if (v == null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) return n;
        o.Errors.Add($"--{key}: '{v}' is not a whole number ≥ 0");
        return fallback;
    }

    private static bool OnOff(LaunchOptions o, string key, string v)
    {
        switch (v.ToLowerInvariant())
        {
            case "on": case "true": case "1": case "yes": return true;
            case "off": case "false": case "0": case "no": return false;
            default: o.Errors.Add($"--{key}: expected on or off, got '{v}'"); return true;
        }
    }
}
