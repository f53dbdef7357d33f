/*
 * Runs the inherited access matrix tests on a shared PostgreSQL host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresAccessMatrixTests(PostgresHost host) : AccessMatrixTests(host), IClassFixture<PostgresHost>;
