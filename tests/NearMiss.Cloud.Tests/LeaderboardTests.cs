/*
 * Posts recorded and altered runs to the leaderboard routes and checks the replies, the stored
 * ranking and the replay served back. The tests are abstract over the store: derived classes
 * supply a host through the fixture, and the tests reach it as Host. Real recordings come from
 * RecordedRuns, Forge alters a copy of one, and PostReplayAsync sends the bytes. The ranking test
 * instead writes rows straight into the store, because it needs many players and chosen scores.
 * The three tests use different boards, so the totals they assert do not disturb one another.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using NearMiss.Cloud.Leaderboards;
using NearMiss.Cloud.Storage;
using NearMiss.Cloud.Tests.Support;
using NearMiss.Game.Run.Replays;

namespace NearMiss.Cloud.Tests;

/// <summary>
/// The boards: a real recorded run is re-simulated and ranked, its replay served back byte for byte; a run changed
/// by one bit, forged figures, another simulation, a run too long, another player's run, a body too large are all
/// refused with the reason and leave the board as it was; the top 100 and a player's neighbours come in rank order.
/// </summary>
public abstract class LeaderboardTests : StoreSuite
{
    protected LeaderboardTests(HostFixture fixture) : base(fixture) { }

    /// <summary>
    /// Posts raw replay bytes as an octet stream and reads the reply whole. It is static and takes
    /// the host as an argument so that LeaderboardLimitTests can use it with hosts of its own; a
    /// null token sends no Authorization header, which is how the 401 case is made.
    /// </summary>
    public static async Task<Reply> PostReplayAsync(CloudTestHost host, string board, byte[] bytes, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/leaderboards/" + board) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await host.Client.SendAsync(request);
        return await Reply.FromAsync(response);
    }

    [StoreFact]
    public async Task A_recorded_run_is_checked_ranked_and_its_replay_served()
    {
        var bytes = await RecordedRuns.Level1;
        // The expected figures come from the recording's own header, so the answer and the board
        // row must agree with what the game recorded.
        var recorded = RecordedRuns.Read(bytes).header.run!;
        var u = await Host.RegisterAsync(firstName: "Ada");

        var stored = await PostReplayAsync(Host, "level-1", bytes, u.Token);
        Assert.True(stored.Status == 200, stored.ToString());
        using (var answer = JsonDocument.Parse(stored.Body))
        {
            Assert.True(answer.RootElement.GetProperty("stored").GetBoolean());
            Assert.Equal(1, answer.RootElement.GetProperty("rank").GetInt64());
            Assert.Equal(recorded.score, answer.RootElement.GetProperty("score").GetSingle());
        }
        // the same run again is no better: the row stays as it was
        var again = await PostReplayAsync(Host, "level-1", bytes, u.Token);
        Assert.Contains("\"stored\":false", again.Body);

        var top = await Host.SendAsync(HttpMethod.Get, "/leaderboards/level-1");
        using (var board = JsonDocument.Parse(top.Body))
        {
            var row = board.RootElement.GetProperty("rows")[0];
            Assert.Equal((1, u.Id, "Ada", recorded.score, recorded.nearMisses),
                (row.GetProperty("rank").GetInt32(), row.GetProperty("userId").GetString(), row.GetProperty("name").GetString(),
                 row.GetProperty("score").GetSingle(), row.GetProperty("nearMisses").GetInt32()));
        }
        var mine = await Host.SendAsync(HttpMethod.Get, "/leaderboards/level-1?around=me", token: u.Token);
        // The caller is found from the token; with a single run on the board, that player must be
        // rank 1.
        Assert.Contains("\"me\":{\"rank\":1,\"userId\":\"" + u.Id + "\"", mine.Body);

        using var replay = await Host.Client.GetAsync("/leaderboards/level-1/" + u.Id + "/replay");
        Assert.Equal(200, (int)replay.StatusCode);
        Assert.Equal(bytes, await replay.Content.ReadAsByteArrayAsync());
        // The replay belongs to a board and a user together: the same user has none on level-2.
        Assert.Equal(404, (int)(await Host.Client.GetAsync("/leaderboards/level-2/" + u.Id + "/replay")).StatusCode);
        Assert.Contains("Replay of user " + u.Id + " for board level-1 checked: reproduced True", Host.Log);
    }

    [StoreFact]
    public async Task Forged_foreign_and_oversized_runs_are_refused_with_the_reason_and_change_nothing()
    {
        var bytes = await RecordedRuns.TimeAttack;
        var thief = await Host.RegisterAsync();
        var u = await Host.RegisterAsync();

        // Each case holds a label for the failure message, the target board, the body, the token,
        // and the status and part of the reason expected. They all go to the same host in turn, so
        // a run stored by mistake would show in the total checked after the loop.
        var cases = new (string what, string board, byte[] body, string? token, int status, string reason)[]
        {
            ("one bit of one steering command", "TimeAttack", Forge(bytes, r =>
            {
                // a frame after the countdown whose next frame has a physics step (one frame in six has none)
                var frame = r.frameCount / 2 / 6 * 6 + 2;
                // With 1003 frames the index is 1003 / 2 = 501, 501 / 6 = 83, 83 * 6 + 2 = 500:
                // near the middle, and always 2 past a multiple of six. The XOR flips bit 6 alone,
                // which is enough to make the simulation part from the recording.
                r.frames[frame].command.steer ^= 1 << 6;
            }), u.Token, 400, "The replay does not reproduce its run: the replay parted from its recording at frame"),
            ("a better score claimed", "TimeAttack", Forge(bytes, r => r.header.run!.score += 1000), u.Token, 400, "figures: score"),
            ("another simulation", "TimeAttack", Forge(bytes, r => r.header.simulation = "1-0123456789abcdef"), u.Token, 400, "recorded by simulation 1-0123456789abcdef"),
            ("seventy seconds too long", "TimeAttack", Forge(bytes, r =>
            {
                // 70 * 60 = 4200 extra frames of 1/60 s at normal speed add 70 s of game time,
                // meant to carry the run past the 180 s named in the reason.
                for (var i = 0; i < 70 * 60; i++) r.Add(new ReplayFrame { frameTime = 1f / 60f, timeScale = 1f });
            }), u.Token, 400, "runs on TimeAttack last at most 180 s"),
            ("more frames than any run holds", "TimeAttack", Forge(bytes, r =>
            {
                // The inclusive bound brings the replay to MaxFrames + 1 frames, one more than is
                // taken. A time scale of 0 makes the added frames contribute no game time, so the
                // frame limit is what answers and not the limit on the run's length.
                for (var i = r.frameCount; i <= LeaderboardEndpoints.MaxFrames; i++) r.Add(new ReplayFrame { frameTime = 1f / 60f, timeScale = 0f });
            }), u.Token, 400, "at most " + LeaderboardEndpoints.MaxFrames + " are taken"),
            ("in slow motion", "TimeAttack", Forge(bytes, r => r.frames[10].timeScale = 0.2f), u.Token, 400, "time scale 0.2"),
            ("on another board", "OneWay", bytes, u.Token, 400, "a run of board TimeAttack, not OneWay"),
            ("not a replay", "TimeAttack", "NMRP\u0002 garbage"u8.ToArray(), u.Token, 400, "Not a replay"),
            ("larger than a replay may be", "TimeAttack", new byte[LeaderboardEndpoints.MaxReplayBytes + 1], u.Token, 413, "at most 256 KiB"),
            ("without a token", "TimeAttack", bytes, null, 401, "Permission denied"),
            ("to a board that does not exist", "level-99", bytes, u.Token, 404, "No such board"),
        };
        foreach (var (what, board, body, token, status, reason) in cases)
        {
            var reply = await PostReplayAsync(Host, board, body, token);
            // Status and reason are checked together: most cases share 400, so the status alone
            // would not show that the run was refused for the intended cause.
            Assert.True(reply.Status == status && reply.Body.Contains(reason, StringComparison.Ordinal), what + ": " + reply);
            Assert.DoesNotContain('\n', reply.Body);
        }
        // None of the refused runs may have left a row behind.
        Assert.Contains("\"total\":0", (await Host.SendAsync(HttpMethod.Get, "/leaderboards/TimeAttack")).Body);

        // the run itself is taken, once; the same bytes from another player are that player's run, not theirs
        Assert.Equal(200, (await PostReplayAsync(Host, "TimeAttack", bytes, u.Token)).Status);
        // The owner has to submit first, as the claim is made by the stored run. Changing
        // recordedAt makes the file differ while the run stays the same, so the refusal cannot
        // rest on comparing whole files.
        var stolen = await PostReplayAsync(Host, "TimeAttack", Forge(bytes, r => r.header.recordedAt = "2027-01-01T00:00:00.000Z"), thief.Token);
        Assert.Equal((400, "{\"error\":\"This run was submitted by another player\"}"), (stolen.Status, stolen.Body));
        Assert.Contains("\"total\":1", (await Host.SendAsync(HttpMethod.Get, "/leaderboards/TimeAttack")).Body);
    }

    [StoreFact]
    public async Task The_top_100_and_a_players_neighbours_come_in_rank_order()
    {
        // Rows go directly to the store, without a replay check, so their one-byte replays are
        // never simulated. Scores climb by 10 from 1000, so row 128 has 1000 + 1280 = 2280, and
        // row 129 is given the same score one second later to make the tie.
        const string board = "Bomb";
        var at = DateTimeOffset.Parse("2026-12-25T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        // 130 rows, two of them tied on score (the earlier run ranks first)
        for (var i = 0; i < 130; i++)
            await Host.Store.SubmitScoreAsync(new ScoreEntry(board, "9" + i.ToString("D15", System.Globalization.CultureInfo.InvariantCulture),
                i == 129 ? 1000 + 128 * 10 : 1000 + i * 10, 1, 0, 60, "x", at.AddSeconds(i), [1]), CancellationToken.None);
        var u = await Host.RegisterAsync(firstName: "Me");
        // 1000 + 64 * 10 + 5: below the 65 rows of 1650 and more (128 and 129 tie), 66th
        Assert.True(await Host.Store.SubmitScoreAsync(new ScoreEntry(board, u.Id, 1645, 2, 3, 70, "x", at, [1]), CancellationToken.None));
        // A lower score returns false and must not replace the row; the 1645 read back further
        // down confirms it.
        Assert.False(await Host.Store.SubmitScoreAsync(new ScoreEntry(board, u.Id, 10, 2, 3, 70, "x", at, [1]), CancellationToken.None));

        using var top = JsonDocument.Parse((await Host.SendAsync(HttpMethod.Get, "/leaderboards/" + board)).Body);
        var rows = top.RootElement.GetProperty("rows");
        // The total counts the whole board, 130 rows plus this player, while the list stops at
        // 100.
        Assert.Equal((131, 100), (top.RootElement.GetProperty("total").GetInt32(), rows.GetArrayLength()));
        // Both have 2280 points; 128 leads because its time is one second earlier.
        Assert.Equal(("9000000000000128", "9000000000000129"), (rows[0].GetProperty("userId").GetString(), rows[1].GetProperty("userId").GetString()));
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(i + 1, rows[i].GetProperty("rank").GetInt32());
            // Equal scores are allowed here because of the tie in the first two rows.
            if (i > 0) Assert.True(rows[i].GetProperty("score").GetSingle() <= rows[i - 1].GetProperty("score").GetSingle());
        }

        using var around = JsonDocument.Parse((await Host.SendAsync(HttpMethod.Get, "/leaderboards/" + board + "?around=me", token: u.Token)).Body);
        var me = around.RootElement.GetProperty("me");
        Assert.Equal((66, "Me", 1645f), (me.GetProperty("rank").GetInt32(), me.GetProperty("name").GetString(), me.GetProperty("score").GetSingle()));
        var near = around.RootElement.GetProperty("rows");
        // The window is the player's own row with Neighbours rows on either side. Ranks 61 to 71
        // around rank 66 make 11 rows, so the numbers below hold for a Neighbours of 5 and have to
        // change with it.
        Assert.Equal(2 * LeaderboardEndpoints.Neighbours + 1, near.GetArrayLength());
        Assert.Equal((61, 71), (near[0].GetProperty("rank").GetInt32(), near[near.GetArrayLength() - 1].GetProperty("rank").GetInt32()));
        // With full sides the caller's own row sits in the middle, at index Neighbours.
        Assert.Equal(u.Id, near[LeaderboardEndpoints.Neighbours].GetProperty("userId").GetString());

        // A player without a run on the board gets a normal answer with the total, a null me and
        // no rows. A missing token or an unknown value of around is refused instead.
        var stranger = await Host.RegisterAsync();
        Assert.Equal("{\"board\":\"Bomb\",\"total\":131,\"me\":null,\"rows\":[]}", (await Host.SendAsync(HttpMethod.Get, "/leaderboards/Bomb?around=me", token: stranger.Token)).Body);
        Assert.Equal(401, (await Host.SendAsync(HttpMethod.Get, "/leaderboards/Bomb?around=me")).Status);
        Assert.Equal(400, (await Host.SendAsync(HttpMethod.Get, "/leaderboards/Bomb?around=you", token: u.Token)).Status);
        Assert.Contains("\"level-28\"", (await Host.SendAsync(HttpMethod.Get, "/leaderboards")).Body);
    }

    /// <summary>
    /// Reads the replay, lets the caller change it and writes it out again. Going through the
    /// format, rather than patching bytes, gives a file that can still be read, so the refusal
    /// comes from the changed content and not from parsing.
    /// </summary>
    private static byte[] Forge(byte[] bytes, Action<Replay> change)
    {
        var replay = RecordedRuns.Read(bytes);
        change(replay);
        return replay.ToBytes();
    }
}
