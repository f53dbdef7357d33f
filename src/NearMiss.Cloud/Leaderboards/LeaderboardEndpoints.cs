/*
 * Serves the leaderboards and takes in new runs. ReadAsync and ReplayAsync read from the store,
 * and only the around=me view asks for a token. SubmitAsync is a chain of gates ordered roughly
 * from cheap to costly: token, board, rate limit, body size, parsing, Refuse, re-simulation by the
 * verifier, and the claim that ties a run to one player. A run reaches the store's scores only
 * after passing them all, and a failed gate answers and returns. The rate limiter is the state
 * shared between requests, with one bucket per user.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Storage;
using NearMiss.Game.Run.Replays;

namespace NearMiss.Cloud.Leaderboards;

/// <summary>
/// The boards. POST /leaderboards/&lt;board&gt; takes a signed-in player's replay file, re-simulates it and keeps its
/// score only when every frame and figure comes out as recorded; GET /leaderboards/&lt;board&gt; gives the top 100,
/// <c>?around=me</c> the player's own rank and neighbours; GET /leaderboards/&lt;board&gt;/&lt;userId&gt;/replay any
/// row's replay. Nothing the client says about its run is believed: the figures kept are the re-simulated ones.
/// </summary>
public sealed class LeaderboardEndpoints : IDisposable
{
    /// <summary>The largest replay taken (a 90 s run is well under 100 KB).</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>The most frames a submitted replay may hold (twenty minutes at 60 frames a second, pauses included).</summary>
    public const int MaxFrames = 20 * 60 * 60;

    public const int TopRows = 100;

    /// <summary>Rows shown above and below the player with <c>?around=me</c>.</summary>
    public const int Neighbours = 5;

    public const string ReplayType = "application/vnd.nearmiss.replay";

    private readonly ICloudStore _store;
    private readonly TokenSigner _signer;
    private readonly TimeProvider _time;
    private readonly ReplayVerifier _verifier;
    private readonly ILogger _logger;
    private readonly PartitionedRateLimiter<string> _limiter;
    /// <summary>
    /// Time between refills of a user's bucket; also the Retry-After value when the limiter's lease
    /// offers none.
    /// </summary>
    private readonly TimeSpan _period;

    public LeaderboardEndpoints(ICloudStore store, TokenSigner signer, TimeProvider time, ReplayVerifier verifier, CloudOptions options, ILogger<LeaderboardEndpoints> logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        _store = store;
        _signer = signer;
        _time = time;
        _verifier = verifier;
        _logger = logger;
        // as the sign-in limit: one token back every 60/n s below one a second, n/60 a second above
        var perSecond = options.SubmitPerMinute >= 60;
        // With SubmitPerMinute at 20 a token returns every 3 s; at 120 the period stays at 1 s and
        // each refill brings 2 tokens.
        _period = perSecond ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / options.SubmitPerMinute);
        var tokens = perSecond ? options.SubmitPerMinute / 60 : 1;
        var burst = options.SubmitBurst;
        // Buckets are keyed by user id, so one player's submissions don't use up another's. A
        // queue limit of 0 makes an empty bucket refuse at once instead of holding the request
        // open.
        _limiter = PartitionedRateLimiter.Create<string, string>(user => RateLimitPartition.GetTokenBucketLimiter(user, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = _period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public Task ListAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var answer = Answers.Compose(json =>
        {
            json.WriteStartObject();
            json.WriteStartArray("boards");
            foreach (var board in LeaderboardBoards.All) json.WriteStringValue(board);
            json.WriteEndArray();
            json.WriteEndObject();
        });
        return Answers.JsonAsync(context, StatusCodes.Status200OK, answer);
    }

    public async Task ReadAsync(HttpContext context, string board)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The board name comes from the route, so it is matched against the known list before it
        // reaches the store.
        if (!LeaderboardBoards.Exists(board))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, "No such board").ConfigureAwait(false);
            return;
        }
        // Absent and empty both read as an empty string and give the public top list; a value
        // other than exactly "me" is a 400.
        var around = context.Request.Query["around"].ToString();
        if (around.Length == 0)
        {
            var total = await _store.CountScoresAsync(board, context.RequestAborted).ConfigureAwait(false);
            var rows = await _store.ReadScoresAsync(board, 0, TopRows, context.RequestAborted).ConfigureAwait(false);
            await Answers.JsonAsync(context, StatusCodes.Status200OK, Board(board, total, null, false, rows)).ConfigureAwait(false);
            return;
        }
        if (around != "me")
        {
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, "around takes only \"me\"").ConfigureAwait(false);
            return;
        }
        var user = _signer.Validate(AccessToken.From(context.Request));
        if (user is null)
        {
            await Answers.DeniedAsync(context).ConfigureAwait(false);
            return;
        }
        RequestUser.Set(context, user);
        var me = await _store.FindScoreAsync(board, user, context.RequestAborted).ConfigureAwait(false);
        var count = await _store.CountScoresAsync(board, context.RequestAborted).ConfigureAwait(false);
        // Ranks start at 1 and the offset at 0. Rank 8 gives offset 2 and 11 rows, ranks 3 to 13;
        // rank 3 would give -3, so it is held at 0 and the rows are ranks 1 to 11. A player
        // without a score gets no rows and a null "me", not an error.
        IReadOnlyList<ScoreRow> near = me is null ? [] : await _store.ReadScoresAsync(board, Math.Max(0, me.Rank - 1 - Neighbours), 2 * Neighbours + 1, context.RequestAborted).ConfigureAwait(false);
        await Answers.JsonAsync(context, StatusCodes.Status200OK, Board(board, count, me, true, near)).ConfigureAwait(false);
    }

    public async Task ReplayAsync(HttpContext context, string board, string userId)
    {
        ArgumentNullException.ThrowIfNull(context);
        // An unknown board skips the store and ends in the same 404 as a missing row.
        var bytes = LeaderboardBoards.Exists(board) ? await _store.ReadReplayAsync(board, userId, context.RequestAborted).ConfigureAwait(false) : null;
        if (bytes is null)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, "No such row").ConfigureAwait(false);
            return;
        }
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ReplayType;
        response.Headers.CacheControl = "no-store";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    public async Task SubmitAsync(HttpContext context, string board)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The token alone names the player here: the account isn't looked up, and the score is
        // later stored under this id.
        var user = _signer.Validate(AccessToken.From(context.Request));
        if (user is null)
        {
            await Answers.DeniedAsync(context).ConfigureAwait(false);
            return;
        }
        RequestUser.Set(context, user);
        if (!LeaderboardBoards.Exists(board))
        {
            await Answers.ErrorAsync(context, StatusCodes.Status404NotFound, "No such board").ConfigureAwait(false);
            return;
        }
        // Taken before the body is read, so a player over the limit costs neither the upload nor a
        // simulation. Disposing a token bucket lease gives no token back, so a run refused further
        // down still counts against the limit.
        using (var lease = _limiter.AttemptAcquire(user))
        {
            if (!lease.IsAcquired)
            {
                var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : _period;
                // Retry-After takes whole seconds: 2.4 s is rounded up to 3 so that the client
                // doesn't return too early, and the floor of 1 avoids telling it to retry at once.
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                LogMessages.SubmitLimited(_logger, user);
                await Answers.ErrorAsync(context, StatusCodes.Status429TooManyRequests, "Too many runs submitted; retry later").ConfigureAwait(false);
                return;
            }
        }
        var body = await ReadBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            await Answers.ErrorAsync(context, StatusCodes.Status413PayloadTooLarge, "A replay is at most 256 KiB").ConfigureAwait(false);
            return;
        }
        // The frame limit goes into the parser as well, since the byte limit alone doesn't state
        // how many frames the file may hold.
        var replay = Replay.FromBytes(body, out var why, MaxFrames);
        // Refuse runs only on a parsed replay, so a null reason from here on also means that
        // replay is not null; the null-forgiving uses below rest on that.
        string? refused = replay is null ? "Not a replay: " + why : Refuse(replay, board);
        if (refused is null)
        {
            var checkedRun = await _verifier.CheckAsync(replay!, context.RequestAborted).ConfigureAwait(false);
            // No result means the verifier could not take the run, which says nothing about the
            // replay itself; hence a 503 with a retry hint rather than a refusal.
            if (checkedRun is not { } result)
            {
                context.Response.Headers.RetryAfter = "2";
                await Answers.ErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "The replay checker is busy; retry later").ConfigureAwait(false);
                return;
            }
            var verdict = result.Verdict;
            LogMessages.ReplayChecked(_logger, user, board, verdict.reproduced, Math.Round(result.Seconds * 1000));
            // The time-out is tested first, so a check that was cut short is reported as such and
            // not as a replay that failed to match.
            if (verdict.timedOut) refused = "The check took longer than " + _verifier.Limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
            else if (!verdict.reproduced) refused = "The replay does not reproduce its run: " + verdict.summary;
        }
        // Parsing errors, Refuse's reasons and the verdict all meet here, so they share one log
        // entry and one 400 answer.
        if (refused is not null)
        {
            LogMessages.RunRefused(_logger, user, board, refused);
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, refused).ConfigureAwait(false);
            return;
        }

        var now = _time.GetUtcNow();
        // The claim returns the run's owner. It comes after the check, so a replay that fails
        // verification claims nothing, and a player sending their own run again still gets their
        // own id back and passes. Moving it below SubmitScoreAsync would let a copied run be
        // scored before its owner is known.
        var owner = await _store.ClaimRunAsync(RunKey.Of(replay!), user, now, context.RequestAborted).ConfigureAwait(false);
        if (owner != user)
        {
            LogMessages.RunRefused(_logger, user, board, "another player's run");
            await Answers.ErrorAsync(context, StatusCodes.Status400BadRequest, "This run was submitted by another player").ConfigureAwait(false);
            return;
        }
        // reproduced bit for bit: the recorded figures are the re-simulated ones
        var run = replay!.header.run!;
        // Refuse has turned away replays without run figures, so the run is present here. The time
        // before frame number frameCount is the length of the whole run, and the original body is
        // kept so that ReplayAsync can serve it.
        var entry = new ScoreEntry(board, user, run.score, run.distance, run.nearMisses, replay.SecondsBefore(replay.frameCount),
            replay.header.simulation, now, body);
        var stored = await _store.SubmitScoreAsync(entry, context.RequestAborted).ConfigureAwait(false);
        // Read after the submission, so best and rank describe the board as it now stands; best
        // can differ from this run's score. Without a row both properties are left out.
        var row = await _store.FindScoreAsync(board, user, context.RequestAborted).ConfigureAwait(false);
        var answer = Answers.Compose(json =>
        {
            json.WriteStartObject();
            json.WriteString("board", board);
            json.WriteBoolean("stored", stored);
            json.WriteNumber("score", run.score);
            if (row is not null)
            {
                json.WriteNumber("best", (float)row.Score);
                json.WriteNumber("rank", row.Rank);
            }
            json.WriteEndObject();
        });
        await Answers.JsonAsync(context, StatusCodes.Status200OK, answer).ConfigureAwait(false);
    }

    /// <summary>Why a well-formed replay cannot go on <paramref name="board"/> before it is even checked, or null.</summary>
    public static string? Refuse(Replay replay, string board)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var h = replay.header;
        var of = Replay.BoardOf(h);
        // The board is worked out from the replay's own header, so a run of one mode can't be
        // posted to another board's address.
        if (of != board) return "The replay is a run of board " + of + ", not " + board;
        // Scores are accepted only from the current simulation, because the check replays the run
        // with the rules now in force.
        if (h.simulation != SimulationVersion.Current)
            return "The replay was recorded by simulation " + h.simulation + "; the boards take runs of simulation " + SimulationVersion.Current + " only";
        // SubmitAsync reads the run figures without a null check of its own and relies on this
        // line.
        if (h.run is null) return "The replay holds no run figures";
        var seconds = replay.SecondsBefore(replay.frameCount);
        var max = LeaderboardBoards.MaxSeconds(board);
        // The limit itself is allowed: on an endless board 180 s passes and 180.5 s is refused.
        // This happens before the verifier is called, so an overlong run takes none of its time.
        if (seconds > max)
            return "The replay runs " + seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s of game time; runs on " + board + " last at most " + max.ToString("0", CultureInfo.InvariantCulture) + " s";
        // Every frame is inspected, since a single slowed frame could make a run easier. NaN
        // equals neither 0 nor 1, so it is refused too.
        for (var i = 0; i < replay.frameCount; i++)
        {
            var scale = replay.frames[i].timeScale;
            // the game runs at 1 and stops at 0 (paused, an advert, after the end); anything else is not a fair run
            if (scale != 0f && scale != 1f)
                return "Frame " + i.ToString(CultureInfo.InvariantCulture) + " runs at time scale " + scale.ToString("R", CultureInfo.InvariantCulture) + "; the boards take runs at normal speed";
        }
        return null;
    }

    /// <summary>
    /// The around flag separates two cases with a null row: the top list has no "me" property at
    /// all, while a signed-in player without a score gets "me": null.
    /// </summary>
    private static string Board(string board, long total, ScoreRow? me, bool around, IReadOnlyList<ScoreRow> rows) => Answers.Compose(json =>
    {
        json.WriteStartObject();
        json.WriteString("board", board);
        json.WriteNumber("total", total);
        if (around)
        {
            json.WritePropertyName("me");
            if (me is null) json.WriteNullValue();
            else Row(json, me);
        }
        json.WriteStartArray("rows");
        foreach (var row in rows) Row(json, row);
        json.WriteEndArray();
        json.WriteEndObject();
    });

    private static void Row(Utf8JsonWriter json, ScoreRow row)
    {
        json.WriteStartObject();
        json.WriteNumber("rank", row.Rank);
        json.WriteString("userId", row.UserId);
        json.WriteString("name", row.Name);
        // the game's figures are single-precision: written as such they read as the game shows them
        json.WriteNumber("score", (float)row.Score);
        json.WriteNumber("distance", (float)row.Distance);
        json.WriteNumber("nearMisses", row.NearMisses);
        // Seconds are rounded to two decimals for display only; the stored value is untouched.
        json.WriteNumber("seconds", Math.Round(row.Seconds, 2));
        // Converted to UTC before formatting, because the Z in the pattern is literal text and
        // would be wrong on a local time.
        json.WriteString("at", row.SubmittedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        json.WriteEndObject();
    }

    // the body, or null when it is larger than a replay may be
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // A declared length over the limit is refused without reading. A chunked request has no
        // length, and comparing null gives false, so it goes on to the counted loop.
        if (request.ContentLength > MaxReplayBytes) return null;
        // The extra byte tells a body of exactly 262,144 bytes, which is accepted, from a longer
        // one, which fills the buffer to 262,145 and ends the loop.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxReplayBytes + 1);
        try
        {
            var length = 0;
            while (length <= MaxReplayBytes)
            {
                // The slice is measured from the constant and not from the buffer, because the
                // pool may hand out a larger array than was asked for. One read may bring only
                // part of the body, so reading goes on until it returns 0.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxReplayBytes + 1 - length), cancellationToken).ConfigureAwait(false);
                // Copied out because the rented buffer returns to the pool on leaving, while the
                // caller keeps these bytes for parsing and storage.
                if (read == 0) return buffer.AsSpan(0, length).ToArray();
                length += read;
            }
            return null;
        }
        finally
        {
            // Runs on success, on an oversized body and when a read throws or is cancelled, so the
            // buffer isn't lost to the pool.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Only the limiter is created by this class; the store, signer and verifier are handed in and
    /// are not disposed here.
    /// </summary>
    public void Dispose() => _limiter.Dispose();
}
