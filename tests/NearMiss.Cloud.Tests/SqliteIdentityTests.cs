/*
 * Runs the inherited identity tests on a shared SQLite host.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

public sealed class SqliteIdentityTests(SqliteHost host) : IdentityTests(host), IClassFixture<SqliteHost>;
