/*
 * Runs the inherited crash tests with SQLite as the store kind.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteCrashTests : CrashTests
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}
