/*
 * Runs the inherited access matrix tests on a shared SQLite host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteAccessMatrixTests(SqliteHost host) : AccessMatrixTests(host), IClassFixture<SqliteHost>;
