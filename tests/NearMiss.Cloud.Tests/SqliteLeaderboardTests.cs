/*
 * Runs the leaderboard tests on SQLite, within the boards collection's no-overlap rule.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

[Collection(BoardsCollection.Name)]
public sealed class SqliteLeaderboardTests(SqliteBoardsHost host) : LeaderboardTests(host), IClassFixture<SqliteBoardsHost>;
