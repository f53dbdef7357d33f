/*
 * Runs the inherited tree API tests on a shared SQLite host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteTreeApiTests(SqliteHost host) : TreeApiTests(host), IClassFixture<SqliteHost>;
