/*
 * Turns an argument list into LaunchOptions with System.CommandLine, and writes the help and error
 * text itself. The constructor builds the grammar: platform options first, then the game's, so
 * that name clashes can be found. Parse then ends in one of three ways: it stores the help text,
 * fills the error list, or copies the values across. Validators and custom parsers run during the
 * library's parse and look names up in the finished option list, which lets them spot an option
 * name taken as another option's value.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace NearMiss.Platform.Host;

/// <summary>
/// The command-line grammar behind <see cref="LaunchOptions.Parse"/>: the platform's options with their checks, the
/// game's declared ones, the help text and the hints for what is not an option.
/// </summary>
internal sealed class LaunchSyntax
{
    private readonly RootCommand _root = new();
    private readonly IGameCommandLine? _game;
    /// <summary>
    /// Help rows in the order the options were added, so moving a line in the constructor also
    /// moves its row in the help.
    /// </summary>
    private readonly List<(Option option, string? valueName)> _platformRows = new();
    /// <summary>
    /// Pairs the game's declaration with its parser option: the first gives the name and help, the
    /// second is the key for reading the result.
    /// </summary>
    private readonly List<(GameOption declared, Option option)> _gameOptions = new();

    private readonly Option<bool> _headless, _fullscreen, _fps, _verbose;
    private readonly Option<string> _dataDir, _scene, _report, _screenshot;
    private readonly Option<ulong> _seed;
    private readonly Option<int> _frames, _width, _height;
    private readonly Option<double> _seconds;
    /// <summary>
    /// Kept as text and interpreted again in Parse, after the validators have refused what cannot
    /// be read.
    /// </summary>
    private readonly Option<string> _vsync, _msaa, _quality;

    public LaunchSyntax(IGameCommandLine? game)
    {
        _game = game;
        // the help is written here, with the game's options in their own section; there is no version to show
        _root.Options.Clear();
        // Without directives, a leading word in square brackets is handled like an ordinary
        // argument.
        _root.Directives.Clear();

        _headless = Switch("--headless", "no window, sound or GPU; fixed 1/60 s frames as fast as the machine allows");
        _dataDir = Text("--data-dir", "DIR", "folder for prefs.json and log.txt (default: the per-user data folder)");
        // NumberStyles.None accepts digits alone, so a sign or a space around the number is
        // refused, as is a value too large for ulong.
        _seed = Number<ulong>("--seed", "N", "seed of the gameplay and cosmetic random streams (headless default 1)",
            static t => ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (ulong?)null, "not a whole number ≥ 0");
        _scene = Text("--scene", "NAME|INDEX", "start this scene instead of scene 0");
        _frames = WholeNumber("--frames", "N", "quit after N frames", 0, int.MaxValue);
        // The float style also takes exponents, so 1e3 means 1000 seconds. NaN fails the v >= 0
        // test and infinity fails IsFinite.
        _seconds = Number<double>("--seconds", "S", "quit after S seconds of unscaled frame time",
            static t => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v : (double?)null,
            "not a number of seconds ≥ 0");
        _width = WholeNumber("--width", "W", "window width, 1280 by default (kept on the monitor)", 1, LaunchOptions.MaxWindowSide);
        _height = WholeNumber("--height", "H", "window height, 720 by default (kept on the monitor)", 1, LaunchOptions.MaxWindowSide);
        _fullscreen = Switch("--fullscreen", "start in full screen; F11 toggles it");
        _vsync = OnOff("--vsync", "wait for the display refresh (default on)");
        _msaa = OnOff("--msaa", "4× multisample anti-aliasing (default off; costly on software GL)");
        _quality = Text("--quality", "NAME|N", "rendering quality preset: " + string.Join(", ", QualityNames()) + " (or 0–"
            + (Rendering.QualitySettings.presets.Count - 1).ToString(CultureInfo.InvariantCulture) + "); default: the stored choice");
        // This runs in addition to the validator that Text installs. An option name is passed over
        // here because that validator has already reported it; otherwise "--quality --fps" would
        // give two messages for one mistake.
        _quality.Validators.Add(r =>
        {
            string? v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (v != null && !IsOptionName(v) && !Rendering.QualitySettings.TryParseLevel(v, out _))
                r.AddError("--quality " + v + ": expected " + string.Join(", ", QualityNames()) + " or a level 0–"
                    + (Rendering.QualitySettings.presets.Count - 1).ToString(CultureInfo.InvariantCulture));
        });
        _fps = Switch("--fps", "frame-time readout in the top-left corner");
        _report = Text("--report", "FILE|-", "at exit, write a JSON report of the frames and the run (- for stdout)");
        _screenshot = Text("--screenshot", "FILE", "PNG of the last frame (desktop only)");
        _verbose = Switch("--verbose", "the native libraries' own log lines and the debug lines");
        // The constructor cleared the library's own options, so help has to be put back. Adding it
        // here makes it the last platform row.
        Add(new HelpOption { Description = "this text" }, null);

        if (game != null)
            foreach (var declared in game.Options) AddGameOption(declared);
    }

    /// <summary>
    /// Expects a freshly made target. On help or on errors it returns before copying, so the target
    /// keeps its defaults apart from the help text or the error list.
    /// </summary>
    public void Parse(IReadOnlyList<string> args, LaunchOptions into)
    {
        // no response files: an argument starting with @ is just an argument
        ParseResult result = _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the errors, so when the library selects the help action the program gets
        // help and no complaints.
        if (result.Action is HelpAction) { into.SetHelp(HelpText()); return; }
        if (result.Errors.Count > 0)
        {
            Describe(result, args, into.Errors);
            return;
        }

        into.Headless = result.GetValue(_headless);
        into.DataDirectory = result.GetValue(_dataDir);
        // An absent seed must stay null: reading it unguarded would give 0, which is also a seed a
        // user can ask for.
        if (Given(result, _seed)) into.Seed = result.GetValue(_seed);
        into.Scene = result.GetValue(_scene);
        into.Frames = result.GetValue(_frames);
        into.Seconds = result.GetValue(_seconds);
        // The guard keeps the target's 1280 by 720; an absent int option would read as 0. Frames
        // and seconds need no guard because 0 already means no limit.
        if (Given(result, _width)) into.Width = result.GetValue(_width);
        if (Given(result, _height)) into.Height = result.GetValue(_height);
        into.Fullscreen = result.GetValue(_fullscreen);
        // Marks that the option was present, not that it is on: "--fullscreen false" is marked
        // too, so it can override a stored setting.
        if (Given(result, _fullscreen)) into.MarkGiven("fullscreen");
        // A bare "--vsync" carries no text, which ReadOnOff takes as on.
        if (Given(result, _vsync)) { into.VSync = ReadOnOff(result.GetValue(_vsync)) ?? true; into.MarkGiven("vsync"); }
        if (Given(result, _msaa)) { into.Msaa = ReadOnOff(result.GetValue(_msaa)) ?? true; into.MarkGiven("msaa"); }
        if (Given(result, _quality) && Rendering.QualitySettings.TryParseLevel(result.GetValue(_quality), out int level))
        {
            into.Quality = level;
            into.MarkGiven("quality");
        }
        into.ShowFps = result.GetValue(_fps);
        into.ReportPath = result.GetValue(_report);
        into.ScreenshotPath = result.GetValue(_screenshot);
        into.Verbose = result.GetValue(_verbose);

        foreach (var (declared, option) in _gameOptions)
        {
            // Options left out are not stored, so Has returns false for them and Get uses the
            // caller's fallback.
            if (!Given(result, option)) continue;
            // A switch is stored in one spelling, "true" or "false"; "--name false" therefore
            // counts as given and reads "false".
            string value = option is Option<bool> flag
                ? (result.GetValue(flag) ? "true" : "false")
                : result.GetValue((Option<string>)option) ?? "";
            into.SetGameValue(declared.Name, value);
        }
    }

    // ---------------- help and refusals ----------------

    public string HelpText()
    {
        var rows = new List<(string label, string description)>();
        foreach (var (option, valueName) in _platformRows) rows.Add((Label(option, valueName), option.Description ?? ""));
        var gameRows = new List<(string label, string description)>();
        foreach (var (declared, _) in _gameOptions)
            gameRows.Add((declared.IsSwitch ? declared.Name : declared.Name + " " + declared.ValueName, declared.Description));

        // The column fits the longest platform label, capped at 24, plus two spaces. The longest
        // now is "--scene NAME|INDEX" with 18 characters, giving 20. Game labels are not measured
        // but share the column, so both sections line up.
        int width = 0;
        foreach (var (label, _) in rows) width = Math.Max(width, label.Length);
        width = Math.Min(width, 24) + 2;

        var b = new StringBuilder();
        if (_game != null) b.Append(_game.Synopsis).Append("\n\n");
        b.Append("Usage: ").Append(_game?.ProgramName ?? "program").Append(" [options]\n\nOptions:\n");
        WriteRows(b, rows, width);
        if (gameRows.Count > 0)
        {
            b.Append("\nGame options:\n");
            WriteRows(b, gameRows, width);
        }
        return b.ToString();
    }

    /// <summary>
    /// Adds the short form for help alone; other options show just their main name, even if they
    /// have aliases.
    /// </summary>
    private static string Label(Option option, string? valueName)
    {
        string name = option is HelpOption ? "-h, " + option.Name : option.Name;
        return valueName == null ? name : name + " " + valueName;
    }

    /// <summary>
    /// With a width of 20, a label of 19 characters is followed by one space, while one of 20 moves
    /// its description to the next line. The 22 spaces there are the two of indent plus the column.
    /// </summary>
    private static void WriteRows(StringBuilder b, List<(string label, string description)> rows, int width)
    {
        foreach (var (label, description) in rows)
        {
            b.Append("  ").Append(label);
            // a label wider than the column keeps its line; the description goes under the others
            if (label.Length + 1 > width) b.Append('\n').Append(' ', width + 2);
            else b.Append(' ', width - label.Length);
            b.Append(description).Append('\n');
        }
    }

    /// <summary>One line per problem: the options' own messages, then every word that is not an option, with a hint.</summary>
    private void Describe(ParseResult result, IReadOnlyList<string> args, List<string> errors)
    {
        // Errors tied to the command itself, or to nothing, are held back because the loop below
        // reports the stray words with better hints.
        foreach (var e in result.Errors)
            if (e.SymbolResult is not null and not CommandResult) errors.Add(e.Message);

        // Candidates for the spelling hint: main names plus aliases with two dashes, so short
        // forms such as -h are not suggested.
        var names = new List<string>();
        foreach (var o in _root.Options)
        {
            names.Add(o.Name);
            foreach (var a in o.Aliases) if (a.StartsWith("--", StringComparison.Ordinal)) names.Add(a);
        }
        // A working copy that loses one entry per reported word, so a word that appears twice is
        // matched as often as the parser left it over.
        var unmatched = new List<string>(result.UnmatchedTokens);
        bool afterUnknownOption = false;
        string? previous = null;
        // Walks the original arguments to know what came before a leftover word. For "--frmes 5 6"
        // it reports the unknown option, passes over 5 as its likely value, and reports 6 as
        // unexpected.
        foreach (var arg in args)
        {
            string? before = previous;
            previous = arg;
            int i = unmatched.IndexOf(arg);
            if (i < 0) { afterUnknownOption = false; continue; }
            // In "--report --frames 5" the parser gives "--frames" to --report and leaves 5 over.
            // The missing value is already reported, and 5 plainly belonged to --frames, so the
            // next test drops it.
            unmatched.RemoveAt(i);
            // the value of an option that another option took for its own (reported as a missing value)
            if (before != null && NeedsValue(before) && !arg.StartsWith('-')) continue;
            if (arg.StartsWith('-'))
            {
                // Cuts off an attached value, so "--frmes=5" is compared and reported as
                // "--frmes".
                string name = arg.Split('=', ':')[0];
                string? closest = OptionHint.Closest(name, names);
                errors.Add(closest != null ? $"unknown option '{name}': did you mean {closest}?" : $"unknown option '{name}'");
                afterUnknownOption = true;
            }
            // the word after an unknown option is taken for its value and not reported again
            else if (afterUnknownOption) afterUnknownOption = false;
            else errors.Add($"unexpected argument '{arg}'");
        }
        // An empty list means the command line was accepted, so if the filters above dropped
        // everything, the library's own messages are used to keep the refusal visible.
        if (errors.Count == 0) foreach (var e in result.Errors) errors.Add(e.Message);
    }

    /// <summary>
    /// A result the parser made up from a default is marked implicit and does not count as given; a
    /// missing result fails the pattern too.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    // ---------------- the options ----------------

    private Option<bool> Switch(string name, string description)
    {
        var o = new Option<bool>(name) { Description = description };
        return Add(o, null);
    }

    private Option<string> Text(string name, string valueName, string description)
    {
        var o = new Option<string>(name) { Description = description, HelpName = valueName };
        o.Validators.Add(r => NotAnOption(r, name));
        return Add(o, valueName);
    }

    /// <summary>
    /// The parser gives an option that needs a value the next word even when that is another option
    /// (<c>--report --frames 5</c>); that is a missing value. Returns the message, or null for a real value.
    /// </summary>
    private string? SwallowedOption(string name, string? value)
    {
        // Just exact names and aliases of known options count, so "-" stays usable as the report
        // path and a value may begin with a dash.
        if (value == null || !IsOptionName(value)) return null;
        return name + " needs a value (" + value + " is an option)";
    }

    /// <summary>
    /// Returns true when the value may be checked further, which includes having no value at all.
    /// On false the error is already recorded, and a caller should add no second one.
    /// </summary>
    private bool NotAnOption(OptionResult r, string name)
    {
        string? why = SwallowedOption(name, r.Tokens.Count > 0 ? r.Tokens[^1].Value : null);
        if (why == null) return true;
        r.AddError(why);
        return false;
    }

    private bool IsOptionName(string token) => Find(token) != null;

    /// <summary>An option that must have a value, so it takes the next word whatever it is.</summary>
    private bool NeedsValue(string token) => Find(token) is { } o && o.ValueType != typeof(bool) && o.Arity.MinimumNumberOfValues > 0;

    /// <summary>
    /// Matching is exact and case-sensitive. The list is read at the time of the call, so
    /// validators created early in the constructor still recognise options added later, the game's
    /// included.
    /// </summary>
    private Option? Find(string token)
    {
        if (!token.StartsWith('-')) return null;
        foreach (var o in _root.Options)
            if (o.Name == token || o.Aliases.Contains(token)) return o;
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive. A maximum of int.MaxValue is worded as having no upper limit, and
    /// a number too big for int fails with the same message. "--width 0" gives "--width 0: not a
    /// whole number from 1 to 16384".
    /// </summary>
    private Option<int> WholeNumber(string name, string valueName, string description, int min, int max)
    {
        string expected = max == int.MaxValue
            ? "not a whole number ≥ " + min.ToString(CultureInfo.InvariantCulture)
            : "not a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        return Number<int>(name, valueName, description,
            t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? v : (int?)null, expected);
    }

    /// <summary>
    /// The parse function returns null for bad text. Doing the conversion here, not in the library,
    /// keeps the wording of the error and the invariant number format under this class's control.
    /// </summary>
    private Option<T> Number<T>(string name, string valueName, string description, Func<string, T?> parse, string expected) where T : struct
    {
        var o = new Option<T>(name) { Description = description, HelpName = valueName };
        o.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (parse(text) is T value) return value;
            // A swallowed option explains the failure better than a bad number: "--frames --fps"
            // says that --frames needs a value. The default returned afterwards is not used, since
            // Parse stops on errors.
            r.AddError(SwallowedOption(name, text) ?? name + " " + text + ": " + expected);
            return default;
        };
        return Add(o, valueName);
    }

    /// <summary>An on/off setting; given alone it reads on. Carried as text: a bool option would leave "on" and "off" unread.</summary>
    private Option<string> OnOff(string name, string description)
    {
        // ZeroOrOne is what lets the option stand alone; NeedsValue also relies on it to see that
        // no following word is required.
        var o = new Option<string>(name) { Description = description, HelpName = "on|off", Arity = ArgumentArity.ZeroOrOne };
        o.Validators.Add(r =>
        {
            string? v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (ReadOnOff(v) == null) r.AddError(name + " " + v + ": expected on or off");
        });
        return Add(o, "on|off");
    }

    private static IEnumerable<string> QualityNames()
    {
        foreach (var p in Rendering.QualitySettings.presets) yield return p.name.ToLowerInvariant();
    }

    /// <summary>
    /// Three outcomes: on, off, or null for text that is neither. Missing or empty text means on,
    /// and case is ignored, so "OFF" is false and "maybe" is null.
    /// </summary>
    private static bool? ReadOnOff(string? v) => v?.ToLowerInvariant() switch
    {
        null or "" or "on" or "true" or "1" or "yes" => true,
        "off" or "false" or "0" or "no" => false,
        _ => null,
    };

    /// <summary>
    /// Registers the option with both the parser and the platform's help rows. It returns the
    /// concrete type so that the fields can later be read with typed GetValue calls.
    /// </summary>
    private T Add<T>(T option, string? valueName) where T : Option
    {
        _root.Options.Add(option);
        _platformRows.Add((option, valueName));
        return option;
    }

    /// <summary>
    /// Bypasses Add so that the option is listed under the game's heading. The clash test covers
    /// platform options and game options added before it, and throws from the constructor because a
    /// duplicate is a mistake in the program, not in the user's input.
    /// </summary>
    private void AddGameOption(GameOption declared)
    {
        foreach (var o in _root.Options)
            if (o.Name == declared.Name || o.Aliases.Contains(declared.Name))
                throw new ArgumentException($"the game's option {declared.Name} is already an option", nameof(declared));
        Option option;
        if (declared.IsSwitch) option = new Option<bool>(declared.Name) { Description = declared.Description };
        else
        {
            var text = new Option<string>(declared.Name) { Description = declared.Description, HelpName = declared.ValueName };
            var check = declared.Check;
            text.Validators.Add(r =>
            {
                // The game's check runs after the swallowed-option test, so it is not handed
                // another option's name as a value.
                if (!NotAnOption(r, declared.Name) || check == null) return;
                string v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // A string from the check is the reason for refusal and null means accepted; the
                // option name and value are put in front, so the game supplies just the reason.
                if (check(v) is string why) r.AddError(declared.Name + " " + v + ": " + why);
            });
            option = text;
        }
        _root.Options.Add(option);
        _gameOptions.Add((declared, option));
    }
}
