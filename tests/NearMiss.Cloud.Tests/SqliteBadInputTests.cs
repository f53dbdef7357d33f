/*
 * Runs the inherited bad input tests on a shared SQLite host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteBadInputTests(SqliteHost host) : BadInputTests(host), IClassFixture<SqliteHost>;
