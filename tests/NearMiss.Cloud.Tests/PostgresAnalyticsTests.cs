/*
 * Runs the inherited analytics tests on a shared PostgreSQL host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresAnalyticsTests(PostgresHost host) : AnalyticsTests(host), IClassFixture<PostgresHost>;
