/*
 * Declares the game's command-line options as a table of names, help texts and value checks. A
 * check returns null to accept a value, or the message that explains the refusal. The checks lean
 * on the helpers below: the two parsers turn text into a play mode or an endless mode, while
 * InRange decides on a number and Range prints the same bounds in the message. The parsers are
 * internal, so code outside the class can turn accepted text into its enum value by the same
 * rules.
 */
using System.Globalization;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Shared;
using NearMiss.Platform.Host;

namespace NearMiss.Game;

/// <summary>
/// The game's options on the program's command line: a run started at once instead of the menu, and the built-in
/// driver. The platform parses and lists them with its own; the values are read in <see cref="GameBootstrap.Configure"/>.
/// </summary>
public sealed class GameCommandLine : IGameCommandLine
{
    public string ProgramName => "NearMiss";
    public string Synopsis => "NearMiss — highway traffic racing";

    /// <summary>
    /// Built once per instance, but the check lambdas run later, so MAX_LEVEL and the car count are
    /// read when a value is checked. An entry without ValueName and Check, such as --autopilot,
    /// declares no value. The check for --replay loads the file itself, so an unreadable replay is
    /// refused with the loader's own reason.
    /// </summary>
    public IReadOnlyList<GameOption> Options { get; } =
    [
        new("--play-mode", "start a run at once (after the start-up scene's managers exist) instead of the menu")
        {
            ValueName = "ENDLESS|CAMPAIGN|TRY",
            Check = v => TryParsePlayMode(v, out _) ? null : "expected ENDLESS, CAMPAIGN or TRY",
        },
        new("--mode", "the endless mode of that run (default: the stored choice)")
        {
            ValueName = "OneWay|TwoWay|TimeAttack|Bomb",
            Check = v => TryParseMode(v, out _) ? null : "expected OneWay, TwoWay, TimeAttack or Bomb",
        },
        new("--level", "campaign level, from 1; a locked level starts the menu instead")
        {
            ValueName = "N",
            Check = v => InRange(v, 1, DataManager.MAX_LEVEL) ? null : "no such level " + Range(1, DataManager.MAX_LEVEL),
        },
        new("--car", "car index in the catalogue, from 0 (default: the stored choice)")
        {
            ValueName = "N",
            Check = v => InRange(v, 0, CarModelLibrary.Cars.Length - 1) ? null : "no such car in the catalogue " + Range(0, CarModelLibrary.Cars.Length - 1),
        },
        new("--autopilot", "the built-in driver plays the run through the input layer (screenshots, soak runs)"),
        new("--camera", "the view a run starts in (default: chase)")
        {
            ValueName = "chase|top|bonnet",
            Check = v => v.ToLowerInvariant() is "chase" or "top" or "bonnet" ? null : "expected chase, top or bonnet",
        },
        new("--record", "also write the run's replay to FILE (every run is kept in the data folder's replays/ anyway)")
        {
            ValueName = "FILE",
            Check = v => string.IsNullOrWhiteSpace(v) ? "expected a file name" : null,
        },
        new("--replay", "play a replay: watch it on the desktop; with --headless re-simulate it and report whether it came out as recorded")
        {
            ValueName = "FILE",
            Check = v => Replay.Load(v, out string why) == null ? why : null,
        },
        new("--ghost", "the personal best's ghost in campaign and endless runs (default: the options' choice, on)")
        {
            ValueName = "on|off",
            Check = v => v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("off", StringComparison.OrdinalIgnoreCase) ? null : "expected on or off",
        },
        new("--ads", "adverts: off makes no video or interstitial available, so the game offers none (default: the settings)")
        {
            ValueName = "on|off",
            Check = v => v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("off", StringComparison.OrdinalIgnoreCase) ? null : "expected on or off",
        },
    ];

    /// <summary>
    /// Case is ignored through invariant upper-casing, so "campaign" matches under a Turkish system
    /// culture too. Numbers are refused, unlike in TryParseMode.
    /// </summary>
    internal static bool TryParsePlayMode(string text, out PlayMode playMode)
    {
        // An out value is needed on the failing path too; ENDLESS there means nothing, so callers
        // must test the result first.
        playMode = PlayMode.ENDLESS;
        switch (text.ToUpperInvariant())
        {
            case "ENDLESS": playMode = PlayMode.ENDLESS; return true;
            case "CAMPAIGN": playMode = PlayMode.CAMPAIGN; return true;
            case "TRY": playMode = PlayMode.TRY; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, even for values without a member, so IsDefined must
    /// confirm the result. After false, mode may hold such an undefined value.
    /// </summary>
    internal static bool TryParseMode(string text, out Mode mode) =>
        Enum.TryParse(text, true, out mode) && Enum.IsDefined(mode);

    /// <summary>
    /// Both bounds are inclusive. Spaces, separators, decimals and numbers too big for an int fail
    /// to parse and count as out of range: with 1 to 28, "+3" passes while "0", " 3" and "29" do
    /// not.
    /// </summary>
    private static bool InRange(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max;

    private static string Range(int min, int max) =>
        "(" + min.ToString(CultureInfo.InvariantCulture) + "–" + max.ToString(CultureInfo.InvariantCulture) + ")";
}
