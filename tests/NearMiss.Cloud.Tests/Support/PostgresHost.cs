/*
 * Fixes the fixture's store to PostgreSQL; without a configured server, Host throws.
 */
namespace NearMiss.Cloud.Tests.Support;

public sealed class PostgresHost : HostFixture
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
