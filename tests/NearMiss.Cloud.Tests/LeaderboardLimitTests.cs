/*
 * Drives the replay service over HTTP into three refusals: a check past its time limit, a second
 * run while the checker is occupied, and a player over the submission limit. Each test starts its
 * own SQLite host with settings that bring one limit within reach, then posts runs through
 * LeaderboardTests.PostReplayAsync. Membership of the boards collection keeps these checks from
 * overlapping with other classes of that collection.
 */
using Microsoft.Extensions.DependencyInjection;
using NearMiss.Cloud.Leaderboards;
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>The boards' bounds that do not depend on the store: the check's wall-time limit and the per-player submission limit.</summary>
[Collection(BoardsCollection.Name)]
public sealed class LeaderboardLimitTests
{
    [Fact]
    public async Task A_check_that_takes_longer_than_its_limit_is_refused()
    {
        var bytes = await RecordedRuns.Level1;
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--Cloud:ReplayCheckMilliseconds=10");
        var u = await host.RegisterAsync();
        var reply = await LeaderboardTests.PostReplayAsync(host, "level-1", bytes, u.Token);
        // The 10 ms limit set above comes back in seconds, 10 / 1000 = 0.01.
        Assert.Equal((400, "{\"error\":\"The check took longer than 0.01 s\"}"), (reply.Status, reply.Body));
        Assert.Contains("\"total\":0", (await host.SendAsync(HttpMethod.Get, "/leaderboards/level-1")).Body);
    }

    [Fact]
    public async Task A_run_that_comes_while_another_is_checked_is_told_the_checker_is_busy()
    {
        var bytes = await RecordedRuns.Level1;
        // A queue wait of 0 makes the second run fail at once instead of waiting its turn; the
        // one-minute check limit keeps the first run from timing out meanwhile.
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--Cloud:ReplayQueueMilliseconds=0", "--Cloud:ReplayCheckMilliseconds=60000");
        var verifier = host.Services.GetRequiredService<ReplayVerifier>();
        var first = await host.RegisterAsync();
        var second = await host.RegisterAsync();
        // Not awaited here, so that the second post can arrive while this check runs.
        var checking = LeaderboardTests.PostReplayAsync(host, "level-1", bytes, first.Token);
        // The wait also ends when the first post completes or 20 s pass, so a checker that never
        // turns busy fails the assertion below rather than hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!verifier.Busy && !checking.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(verifier.Busy, "the first check runs");
        var busy = await LeaderboardTests.PostReplayAsync(host, "level-1", bytes, second.Token);
        Assert.Equal((503, "{\"error\":\"The replay checker is busy; retry later\"}", "2"), (busy.Status, busy.Body, busy.RetryAfter));
        Assert.Equal(200, (await checking).Status);
        Assert.Contains("\"total\":1", (await host.SendAsync(HttpMethod.Get, "/leaderboards/level-1")).Body);
    }

    [Fact]
    public async Task A_player_submitting_faster_than_the_limit_is_told_to_wait_and_others_are_not()
    {
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--Cloud:SubmitBurst=2", "--Cloud:SubmitPerMinute=1");
        var u = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        var junk = "not a replay"u8.ToArray();
        // refused runs count too: each costs the service a look
        Assert.Equal(400, (await LeaderboardTests.PostReplayAsync(host, "OneWay", junk, u.Token)).Status);
        Assert.Equal(400, (await LeaderboardTests.PostReplayAsync(host, "OneWay", junk, u.Token)).Status);
        var limited = await LeaderboardTests.PostReplayAsync(host, "OneWay", junk, u.Token);
        Assert.Equal(429, limited.Status);
        // At one submission per minute a new permit is at most 60 s away.
        Assert.True(int.Parse(limited.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture) is > 0 and <= 60, limited.RetryAfter);
        // The same junk from another player still gets 400, its own refusal, so the limit is
        // counted per player.
        Assert.Equal(400, (await LeaderboardTests.PostReplayAsync(host, "OneWay", junk, other.Token)).Status);
    }
}
