/*
 * Runs the inherited identity tests on a shared PostgreSQL host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
public sealed class PostgresIdentityTests(PostgresHost host) : IdentityTests(host), IClassFixture<PostgresHost>;
