namespace NearMiss.Cloud.Tests.Support;

/// <summary>One service per test class, on the store the class names; nothing is started for a store that is not set up.</summary>
public abstract class HostFixture : IAsyncLifetime
{
    private CloudTestHost? _host;

    protected abstract StoreKind Kind { get; }

    /// <summary>More command-line settings of the class's service.</summary>
    protected virtual string[] Settings => [];

    public CloudTestHost Host => _host ?? throw new InvalidOperationException(PostgresEnvironment.SkipReason);

    public async Task InitializeAsync()
    {
        if (Kind == StoreKind.Postgres && !PostgresEnvironment.IsConfigured) return;
        _host = await CloudTestHost.StartAsync(Kind, Settings);
    }

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
    }
}
