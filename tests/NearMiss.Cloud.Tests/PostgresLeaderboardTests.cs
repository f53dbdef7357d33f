/*
 * Runs the leaderboard tests on PostgreSQL, within the boards collection's no-overlap rule.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[PostgresStore]
[Collection(BoardsCollection.Name)]
public sealed class PostgresLeaderboardTests(PostgresBoardsHost host) : LeaderboardTests(host), IClassFixture<PostgresBoardsHost>;
