/*
 * Checks the command line from two sides: bad input through ProgramTests.Run, and good input
 * through LaunchOptions.Parse with the game's own option definitions. The README is the source of
 * the good input: its option rows are read from disk, expanded into concrete command lines by
 * Invocations and Sample, and parsed one by one. Option names are then compared in both directions
 * between the README and the help text, so changing an option in one place fails here until the
 * other follows.
 */
using System.Text.RegularExpressions;
using NearMiss.Game;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

/// <summary>The program's command line as a player meets it: the README's options, the refusals and their hints.</summary>
public partial class CommandLineTests
{
    /// <summary>
    /// Pairs of a command line and the message expected after the "NearMiss: " prefix. The car
    /// limits are computed from the catalogue, so with 10 cars, 10 is refused and the message says
    /// 0–9.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "--fulscreen", "unknown option '--fulscreen': did you mean --fullscreen?" },
        { "--level 99", "--level 99: no such level (1–28)" },
        { "--level 0", "--level 0: no such level (1–28)" },
        { "--level first", "--level first: no such level (1–28)" },
        { "--car -3", $"--car -3: no such car in the catalogue (0–{CarModelLibrary.Cars.Length - 1})" },
        { $"--car {CarModelLibrary.Cars.Length}", $"--car {CarModelLibrary.Cars.Length}: no such car in the catalogue (0–{CarModelLibrary.Cars.Length - 1})" },
        { "--play-mode SPRINT", "--play-mode SPRINT: expected ENDLESS, CAMPAIGN or TRY" },
        { "--mode Drift", "--mode Drift: expected OneWay, TwoWay, TimeAttack or Bomb" },
        { "--autopilot maybe", "unexpected argument 'maybe'" },
        { "--width 0", "--width 0: not a whole number from 1 to 16384" },
        { "--frames x", "--frames x: not a whole number ≥ 0" },
        { "--report", "Required argument missing for option: '--report'." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedCommandLine_SaysWhyInOneLine_PointsToHelp_AndExitsWith2(string line, string why)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // Valid options come first, so a line accepted by mistake would make only a short headless
        // run. The tested words come last, which leaves a bare "--report" with nothing to take as
        // its argument.
        var args = new List<string> { "--headless", "--seconds", "0.1", "--data-dir", dir };
        args.AddRange(line.Split(' '));
        var (code, stdout, stderr) = ProgramTests.Run([.. args]);
        Assert.Equal(2, code);
        Assert.Equal(["NearMiss: " + why, "NearMiss: --help lists the options"], stderr.TrimEnd().Split('\n'));
        Assert.Equal("", stdout);
        // refused before anything starts: no log of a session
        Assert.False(File.Exists(Path.Combine(dir, "log.txt")));
    }

    [Fact]
    public void EveryOptionTheReadmeLists_Parses_AndTheHelpListsEachOfThem()
    {
        var rows = ReadmeOptionRows();
        // Guards against a silent pass: if the table format changed and no rows were found, the
        // loops below would check nothing.
        Assert.True(rows.Count >= 20, $"found {rows.Count} option rows in the README");
        string dir = HeadlessRunner.TempDataDirectory();
        foreach (var row in rows)
            foreach (var args in Invocations(row, dir))
            {
                var o = LaunchOptions.Parse(args, GameBootstrap.CommandLine);
                Assert.True(o.Errors.Count == 0, $"README row `{row}` as {string.Join(' ', args)}: {string.Join("; ", o.Errors)}");
            }

        string help = LaunchOptions.Parse(["--help"], GameBootstrap.CommandLine).HelpText;
        var listed = new HashSet<string>();
        foreach (var row in rows) foreach (Match m in OptionName().Matches(row)) listed.Add(m.Value);
        // First direction: a name in the help must be in the README. The loop after it checks the
        // reverse.
        foreach (Match m in OptionName().Matches(help))
            Assert.True(listed.Contains(m.Value), $"--help lists {m.Value}, the README's Options tables do not");
        foreach (var name in listed) Assert.Contains(name, help);
    }

    [Fact]
    public void TheGamesOptions_ReachTheGameByName()
    {
        var o = LaunchOptions.Parse(["--play-mode", "campaign", "--level", "3", "--car", "2", "--mode", "bomb", "--autopilot", "true"], GameBootstrap.CommandLine);
        Assert.Empty(o.Errors);
        // Words come back as typed, in lower case. The fallbacks 0, -1 and false differ from the
        // expected values, so an option that was not passed on would show.
        Assert.Equal(("campaign", 3, 2, "bomb", true), (o.Get("play-mode"), o.GetInt("level", 0), o.GetInt("car", -1), o.Get("mode"), o.GetBool("autopilot", false)));
    }

    /// <summary>The first cell of every row of the README's two Options tables, without its backticks.</summary>
    private static List<string> ReadmeOptionRows()
    {
        // Tests run from a build output folder, so this climbs to the folder holding the solution;
        // folder becomes null once the root is passed.
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "NearMiss.sln"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        var lines = File.ReadAllLines(Path.Combine(folder!, "README.md"));
        int start = Array.IndexOf(lines, "## Options");
        Assert.True(start >= 0, "the README has an Options section");
        var rows = new List<string>();
        // Stops at the next second-level heading. A "### " line does not start with "## ", so
        // tables under subheadings are still read.
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // Matches only rows whose first cell is entirely in backticks, which skips table
            // headings and separator lines.
            var m = Regex.Match(lines[i], @"^\| `([^`]+)` \|");
            // A bar inside a Markdown table cell is escaped, so "--vsync on\|off" is turned back
            // into "--vsync on|off".
            if (m.Success) rows.Add(m.Groups[1].Value.Replace("\\|", "|", StringComparison.Ordinal));
        }
        return rows;
    }

    /// <summary>One command line per spelled-out value of a row: <c>--vsync on|off</c> gives <c>--vsync on</c> and <c>--vsync off</c>.</summary>
    private static IEnumerable<string[]> Invocations(string row, string dir)
    {
        var words = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The word with the most alternatives sets the number of command lines; an option without
        // a value keeps 1 and is tried once.
        int alternatives = 1;
        foreach (var w in words) if (!w.StartsWith("--", StringComparison.Ordinal)) alternatives = Math.Max(alternatives, w.Split('|').Length);
        for (int k = 0; k < alternatives; k++)
        {
            var args = new List<string>();
            foreach (var w in words)
            {
                if (w.StartsWith("--", StringComparison.Ordinal)) { args.Add(w); continue; }
                var choices = w.Split('|');
                // A word with fewer choices repeats its last one: for "A|B N", the second round
                // takes B and N again.
                args.Add(Sample(choices[Math.Min(k, choices.Length - 1)], dir));
            }
            yield return [.. args];
        }
    }

    private static string Sample(string placeholder, string dir) => placeholder switch
    {
        "N" or "INDEX" => "1",
        "S" => "1.5",
        "W" => "800",
        "H" => "600",
        "DIR" => dir,
        "FILE" => Path.Combine(dir, "out"),
        "NAME" => "Empty",
        "REPLAY" => RecordedReplay(dir),
        _ => placeholder, // spelled out: on, off, ENDLESS, 3.Day, -, true …
    };

    // --replay checks that its file is a replay, so the row needs a real one
    private static string RecordedReplay(string dir)
    {
        string file = Path.Combine(dir, "short.nmr");
        // Recorded once per folder and then reused, since the recording needs a whole run of the
        // program.
        if (!File.Exists(file))
        {
            var (code, _, stderr) = ProgramTests.Run(["--headless", "--play-mode", "ENDLESS", "--scene", "3.Day", "--frames", "30",
                "--record", file, "--data-dir", HeadlessRunner.TempDataDirectory()]);
            Assert.True(code == 0 && File.Exists(file), stderr);
        }
        return file;
    }

    /// <summary>
    /// Needs two dashes and at least two characters, lower-case letters or dashes after the first
    /// letter, so placeholders such as N or DIR are not taken for names.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]+")]
    private static partial Regex OptionName();
}
