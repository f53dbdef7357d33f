namespace NearMiss.Cloud.Tests.Support;

/// <summary>A part of the suite every store passes: written once, run by one subclass per store.</summary>
public abstract class StoreSuite
{
    private readonly HostFixture _fixture;

    protected StoreSuite(HostFixture fixture) => _fixture = fixture;

    protected CloudTestHost Host => _fixture.Host;
}
