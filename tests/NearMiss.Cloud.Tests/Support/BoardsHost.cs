namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// A service for the boards' tests: the replay check gets a minute instead of two seconds (the tests run the game
/// without precompiled code, beside other suites), and the submission limit stays out of the way.
/// </summary>
public abstract class BoardsHost : HostFixture
{
    public static readonly string[] BoardSettings = ["--Cloud:ReplayCheckMilliseconds=60000", "--Cloud:SubmitBurst=1000", "--Cloud:SubmitPerMinute=1000"];

    protected override string[] Settings => BoardSettings;
}

public sealed class SqliteBoardsHost : BoardsHost
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

public sealed class PostgresBoardsHost : BoardsHost
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
