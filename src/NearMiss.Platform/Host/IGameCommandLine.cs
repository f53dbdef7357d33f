namespace NearMiss.Platform.Host;

/// <summary>
/// What a game adds to the program's command line. The platform parses, checks and lists these options after its
/// own, and hands the given values to the game by name (<see cref="LaunchOptions.Get(string)"/>); it never knows their names.
/// </summary>
public interface IGameCommandLine
{
    /// <summary>The program's name in the usage line.</summary>
    string ProgramName { get; }
    /// <summary>The first line of <c>--help</c>.</summary>
    string Synopsis { get; }
    /// <summary>The game's options, in the order help lists them.</summary>
    IReadOnlyList<GameOption> Options { get; }
}
