/*
 * Feeds argument arrays to LaunchOptions.Parse and checks the properties, errors and help text
 * that come back. Parse takes an optional IGameCommandLine: the platform's options become
 * properties, while the game's are kept by name and read through Has, GetInt and GetBool. Bad
 * input is reported as a line in Errors, but a game whose option clashes with the platform's makes
 * Parse throw. SmallGame and ClashingGame supply the two kinds of game.
 */
using NearMiss.Platform.Host;

namespace NearMiss.Platform.Tests.Host;

public class LaunchOptionsTests
{
    /// <summary>A game with one valued option and one switch, as the platform sees any game.</summary>
    private sealed class SmallGame : IGameCommandLine
    {
        public string ProgramName => "Small";
        public string Synopsis => "Small — a test game";
        /// <summary>
        /// A Check returns null to accept a value, or the reason to refuse it, which ends up behind
        /// the option and value in the error: --lap 9 gives "--lap 9: no such lap (1–3)". Without a
        /// ValueName, --ghost is a plain switch.
        /// </summary>
        public IReadOnlyList<GameOption> Options { get; } =
        [
            new("--lap", "lap to start on") { ValueName = "N", Check = v => v is "1" or "2" or "3" ? null : "no such lap (1–3)" },
            new("--ghost", "race a ghost car"),
        ];
    }

    private static readonly SmallGame s_game = new();

    [Fact]
    public void ThePlatformsOptionsBecomeProperties_AndTheGamesAreKeptByName()
    {
        // The list mixes the accepted spellings: a value after a space or after =, a switch with
        // off, a switch alone meaning true, and a lone - taken as a value.
        var o = LaunchOptions.Parse(
        [
            "--headless", "--frames", "300", "--seconds", "2.5", "--seed", "42", "--scene", "2.MainMenu", "--width", "800",
            "--height=600", "--vsync", "off", "--msaa", "--report", "-", "--verbose", "--lap", "2", "--ghost",
        ], s_game);
        Assert.Empty(o.Errors);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal("2.MainMenu", o.Scene);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.False(o.VSync);
        Assert.True(o.Msaa);
        Assert.Equal("-", o.ReportPath);
        Assert.True(o.Verbose);
        // The name works with or without its leading dashes.
        Assert.Equal(2, o.GetInt("lap", 0));
        Assert.True(o.GetBool("--ghost", false));
        // Has answers for the game's options: seed was given above, yet it is not found here.
        Assert.False(o.Has("seed"));

        var defaults = LaunchOptions.Parse([], s_game);
        Assert.Empty(defaults.Errors);
        Assert.Equal((1280, 720, true, false, (ulong?)null), (defaults.Width, defaults.Height, defaults.VSync, defaults.Msaa, defaults.Seed));
        Assert.False(defaults.Has("lap"));
    }

    [Fact]
    public void WithoutTheGame_ItsOptionsAreUnknown_AndTheHelpListsOnlyThePlatformsOwn()
    {
        var o = LaunchOptions.Parse(["--lap", "2"]);
        // One error for two arguments: the 2 after the unknown option is not reported as well.
        Assert.Equal(["unknown option '--lap'"], o.Errors);

        string platformOnly = LaunchOptions.Parse(["--help"]).HelpText;
        Assert.DoesNotContain("Game options", platformOnly);
        Assert.DoesNotContain("--lap", platformOnly);

        string help = LaunchOptions.Parse(["-h"], s_game).HelpText;
        Assert.StartsWith("Small — a test game\n\nUsage: Small [options]\n\nOptions:\n", help);
        int game = help.IndexOf("\nGame options:\n", StringComparison.Ordinal);
        Assert.True(game > help.IndexOf("--verbose", StringComparison.Ordinal), help);
        Assert.True(help.IndexOf("--lap N", StringComparison.Ordinal) > game, help);
        Assert.True(help.IndexOf("--ghost", StringComparison.Ordinal) > game, help);
    }

    [Theory]
    // unknown options: the closest valid name, whatever the case or a letter too many, too few or swapped
    [InlineData("--fulscreen", "unknown option '--fulscreen': did you mean --fullscreen?")]
    [InlineData("--Headless", "unknown option '--Headless': did you mean --headless?")]
    [InlineData("--frmaes 3", "unknown option '--frmaes': did you mean --frames?")]
    [InlineData("--full", "unknown option '--full': did you mean --fullscreen?")]
    [InlineData("--gohst", "unknown option '--gohst': did you mean --ghost?")]
    [InlineData("--screenshots=a.png", "unknown option '--screenshots': did you mean --screenshot?")]
    [InlineData("--teleport", "unknown option '--teleport'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("@args.txt", "unexpected argument '@args.txt'")]
    // values
    [InlineData("--frames many", "--frames many: not a whole number ≥ 0")]
    [InlineData("--frames -1", "--frames -1: not a whole number ≥ 0")]
    [InlineData("--seconds -1", "--seconds -1: not a number of seconds ≥ 0")]
    [InlineData("--seconds 2,5", "--seconds 2,5: not a number of seconds ≥ 0")]
    [InlineData("--seed x", "--seed x: not a whole number ≥ 0")]
    [InlineData("--width 0", "--width 0: not a whole number from 1 to 16384")]
    [InlineData("--height 20000", "--height 20000: not a whole number from 1 to 16384")]
    [InlineData("--vsync maybe", "--vsync maybe: expected on or off")]
    [InlineData("--lap 9", "--lap 9: no such lap (1–3)")]
    [InlineData("--fps 3", "unexpected argument '3'")]
    // a missing value, also where the parser would take the next option for it
    [InlineData("--report", "Required argument missing for option: '--report'.")]
    [InlineData("--report --frames 5", "--report needs a value (--frames is an option)")]
    [InlineData("--seed --headless", "--seed needs a value (--headless is an option)")]
    [InlineData("--lap --ghost", "--lap needs a value (--ghost is an option)")]
    public void WhatIsNotAnOptionOrAValidValue_IsRefusedInOneLine(string line, string expected)
    {
        // Splitting at spaces means a case can't hold a value with a space in it. SmallGame is
        // passed so that hints and checks cover its options too: --gohst leads to --ghost. --full
        // is six letters short of --fullscreen, so a small edit distance alone would not find that
        // hint.
        var o = LaunchOptions.Parse(line.Split(' '), s_game);
        Assert.Equal([expected], o.Errors);
        Assert.False(o.Help);
    }

    [Fact]
    public void AGameCannotTakeAPlatformOptionsName()
    {
        var clash = new ClashingGame();
        // Thrown even with an empty command line: the clash lies in the game's option list, not in
        // what the user typed.
        Assert.Throws<ArgumentException>(() => LaunchOptions.Parse([], clash));
    }

    private sealed class ClashingGame : IGameCommandLine
    {
        public string ProgramName => "Clash";
        public string Synopsis => "";
        public IReadOnlyList<GameOption> Options { get; } = [new("--frames", "the game's own frames")];
    }

    /// <summary>
    /// A swap of neighbours is one edit, so frmaes is 1 away from frames, where plain Levenshtein
    /// distance gives 2. From kitten to sitting it takes 3: k to s, e to i, and a g added.
    /// </summary>
    [Theory]
    [InlineData("fulscreen", "fullscreen", 1)]
    [InlineData("frmaes", "frames", 1)]
    [InlineData("", "abc", 3)]
    [InlineData("kitten", "sitting", 3)]
    public void EditDistance_CountsASwapOfNeighboursOnce(string a, string b, int distance) =>
        Assert.Equal(distance, OptionHint.Distance(a, b));
}
