namespace NearMiss.Cloud.Hosting;

/// <summary>What an embedding host (the tests) may put in place of the defaults.</summary>
public sealed class CloudHostOptions
{
    /// <summary>Where log lines go; standard output when null.</summary>
    public TextWriter? LogWriter { get; init; }

    /// <summary>The clock of tokens, events and logs; the system clock when null.</summary>
    public TimeProvider? Time { get; init; }
}
