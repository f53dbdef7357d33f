/*
 * Runs the inherited analytics tests on a shared SQLite host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteAnalyticsTests(SqliteHost host) : AnalyticsTests(host), IClassFixture<SqliteHost>;
