/*
 * Runs the inherited bad input tests on a shared PostgreSQL host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresBadInputTests(PostgresHost host) : BadInputTests(host), IClassFixture<PostgresHost>;
