namespace NearMiss.Platform.Host;

/// <summary>
/// One of the game's command-line options, described for the platform's parser and help: the platform checks and
/// lists it with its own options without knowing what it means.
/// </summary>
public sealed class GameOption
{
    public GameOption(string name, string description)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("an option name starts with --", nameof(name));
        Name = name;
        Description = description;
    }

    /// <summary>The name with its dashes, e.g. <c>--level</c>.</summary>
    public string Name { get; }
    /// <summary>One line for <c>--help</c>.</summary>
    public string Description { get; }
    /// <summary>
    /// How help shows the value (<c>N</c>, <c>ENDLESS|CAMPAIGN|TRY</c>). Null makes the option a switch: given alone it
    /// reads "true", and it also takes <c>true</c> or <c>false</c>.
    /// </summary>
    public string? ValueName { get; init; }
    /// <summary>Checks a value: null when it is good, otherwise why not (e.g. "no such level (1–28)").</summary>
    public Func<string, string?>? Check { get; init; }

    public bool IsSwitch => ValueName == null;
}
