/*
 * Runs the inherited crash tests with PostgreSQL as the store kind.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresCrashTests : CrashTests
{
    protected override StoreKind Kind => StoreKind.Postgres;
}
