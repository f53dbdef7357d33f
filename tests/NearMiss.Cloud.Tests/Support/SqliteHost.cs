/*
 * Fixes the fixture's store to SQLite, which starts without any environment setting.
 */
namespace NearMiss.Cloud.Tests.Support;

public sealed class SqliteHost : HostFixture
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}
