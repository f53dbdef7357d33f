/*
 * Runs the inherited tree API tests on a shared PostgreSQL host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresTreeApiTests(PostgresHost host) : TreeApiTests(host), IClassFixture<PostgresHost>;
