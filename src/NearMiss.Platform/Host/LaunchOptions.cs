using System.Globalization;

namespace NearMiss.Platform.Host;

/// <summary>
/// The program's command line, parsed with System.CommandLine (<see cref="Parse"/>). The platform's own options become
/// properties; the options a game declares through <see cref="IGameCommandLine"/> are checked and listed with them
/// and kept by name for the game to read (<see cref="Get(string)"/>). Anything else is refused with the closest valid name.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The largest window side accepted (the desktop backend also keeps the window on the monitor).</summary>
    public const int MaxWindowSide = 16384;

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
    /// <summary>The rendering quality level asked for with <c>--quality</c> (null: the stored choice).</summary>
    public int? Quality { get; set; }
    /// <summary>Where the exit report goes: a file path, "-" for stdout, null for none.</summary>
    public string? ReportPath { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>The native libraries' own log lines and the debug lines are wanted.</summary>
    public bool Verbose { get; set; }

    /// <summary><c>--help</c> was asked for: <see cref="HelpText"/> is all the program should print.</summary>
    public bool Help { get; private set; }
    /// <summary>The platform's options, then the game's.</summary>
    public string HelpText { get; private set; } = "";
    /// <summary>Why the command line was refused, one line each (empty when it was accepted).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Values of the game's options that were given, by name without the dashes; a switch reads "true" or "false".</summary>
    private readonly Dictionary<string, string> _game = new(StringComparer.Ordinal);

    /// <summary>Parses <paramref name="args"/>; the game's options, when given, are accepted and listed too.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IGameCommandLine? game = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        new LaunchSyntax(game).Parse(args, options);
        return options;
    }

    /// <summary>The platform's options that the command line named (without dashes), so a stored setting yields to them.</summary>
    private readonly HashSet<string> _given = new(StringComparer.Ordinal);

    /// <summary>Whether the platform's option <paramref name="name"/> (with or without its dashes) was on the command line.</summary>
    public bool WasGiven(string name) => _given.Contains(Trim(name));

    internal void MarkGiven(string name) => _given.Add(Trim(name));

    internal void SetHelp(string text) { Help = true; HelpText = text; }
    internal void SetGameValue(string name, string value) => _game[Trim(name)] = value;

    /// <summary>Whether the game's option <paramref name="name"/> (with or without its dashes) was given.</summary>
    public bool Has(string name) => _game.ContainsKey(Trim(name));
    public string? Get(string name) => _game.TryGetValue(Trim(name), out var v) ? v : null;
    public string Get(string name, string fallback) => Get(name) ?? fallback;
    public int GetInt(string name, int fallback) =>
        int.TryParse(Get(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    public bool GetBool(string name, bool fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        return v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" || v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase);
    }

    private static string Trim(string name) => name.TrimStart('-');
}
