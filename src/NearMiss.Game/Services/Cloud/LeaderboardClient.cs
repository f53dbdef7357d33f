using System.Globalization;
using System.Text.Json;
using NearMiss.Game.Run.Replays;
using NearMiss.Platform.Core;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services.Cloud;

/// <summary>
/// The game's side of the boards: a finished run's replay goes to the service in the background (signed in, the
/// service answering), the garage reads a board's top rows and the player's rank, and any row's replay comes down
/// to be watched. Nothing here blocks a frame or throws; every failure is one log line and the game goes on.
/// </summary>
public static class LeaderboardClient
{
    public const float TimeoutSeconds = 20f;

    /// <summary>The boards in the garage's order: the endless modes, then the campaign's levels.</summary>
    public static readonly string[] Boards = BuildBoards();

    private static string[] BuildBoards()
    {
        var list = new List<string> { "OneWay", "TwoWay", "TimeAttack", "Bomb" };
        for (int level = 1; level <= 28; level++) list.Add("level-" + level.ToString(CultureInfo.InvariantCulture));
        return [.. list];
    }

    /// <summary>A board as the garage names it: "TWO WAY", "LEVEL 3".</summary>
    public static string Title(string board) => board switch
    {
        "OneWay" => "ONE WAY",
        "TwoWay" => "TWO WAY",
        "TimeAttack" => "TIME ATTACK",
        "Bomb" => "BOMB",
        _ when board.StartsWith("level-", StringComparison.Ordinal) => "LEVEL " + board[6..],
        _ => board.ToUpperInvariant(),
    };

    /// <summary>The service's address, or null when none is set up (or it is refused: plain http elsewhere).</summary>
    public static Uri? Root
    {
        get
        {
            var settings = GameSettings.Current;
            return CloudAddress.Parse(settings.cloudDatabaseUrl, settings.cloudAllowPlainHttp, out _);
        }
    }

    /// <summary>The service answered the start-up check.</summary>
    public static bool Reachable => FirebaseManager.Instance is { IsLoaded: true };

    public static bool SignedIn => FacebookManager.CurrentToken is { Length: > 0 };

    /// <summary>
    /// A run's recording has been kept: when the player is signed in and the service answers, its replay goes to
    /// the run's board on a worker thread; the answer (kept, not better, refused and why) is one log line. Main loop.
    /// </summary>
    public static void SubmitInBackground(Replay replay)
    {
        try
        {
            var h = replay.header;
            if (h.run == null || h.playMode is not ("ENDLESS" or "CAMPAIGN") || ReplayPlayback.Sandboxed) return;
            var root = Root;
            string? token = FacebookManager.CurrentToken;
            if (root == null || !Reachable || string.IsNullOrEmpty(token)) return;
            string board = Replay.BoardOf(h);
            var message = new WebRequestMessage("POST", CloudAddress.Of(root, "leaderboards/" + board))
            {
                body = replay.ToBytes(),
                contentType = "application/octet-stream",
                timeoutSeconds = TimeoutSeconds,
                logFailures = false,
            }.WithHeader("Authorization", "Bearer " + token);
            _ = WebRequest.SendAsync(message).ContinueWith(t => Submitted(board, t.Result),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("leaderboard: the run could not be sent: " + e.Message);
        }
    }

    // worker thread
    private static void Submitted(string board, WebResponse answer)
    {
        if (answer.isNetworkError) { Log.Info("leaderboard: the " + board + " run was not sent (" + (answer.error ?? "no answer") + ")"); return; }
        string? error = ReadString(answer.text, "error");
        if (!answer.success)
        {
            Log.Info("leaderboard: the " + board + " run was refused (" + answer.responseCode.ToString(CultureInfo.InvariantCulture) + "): " + (error ?? "no reason given"));
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(answer.text);
            var r = doc.RootElement;
            bool stored = r.TryGetProperty("stored", out var s) && s.ValueKind == JsonValueKind.True;
            long rank = r.TryGetProperty("rank", out var k) && k.TryGetInt64(out long n) ? n : 0;
            Log.Info("leaderboard: the " + board + " run was checked; " + (stored ? "it is your best, rank " : "your best stays, rank ") + rank.ToString(CultureInfo.InvariantCulture));
        }
        catch (JsonException) { Log.Info("leaderboard: the " + board + " run was taken, with an answer that does not read"); }
    }

    /// <summary>
    /// Reads a board: its top rows and, signed in, the player's own row. <paramref name="done"/> runs once on the
    /// main loop, with <see cref="LeaderboardPage.error"/> set when the board could not be read. Main loop.
    /// </summary>
    public static void Fetch(string board, Action<LeaderboardPage> done)
    {
        var page = new LeaderboardPage { board = board };
        var root = Root;
        if (root == null || !Reachable)
        {
            page.error = "The boards need the cloud service: it is not set up or does not answer";
            EventManager.AddEventNextFrame(() => done(page));
            return;
        }
        string top = CloudAddress.Of(root, "leaderboards/" + board);
        WebRequest.Send(new WebRequestMessage("GET", top) { timeoutSeconds = TimeoutSeconds, logFailures = false }, answer =>
        {
            if (!Read(answer, page, around: false)) { done(page); return; }
            string? token = FacebookManager.CurrentToken;
            if (string.IsNullOrEmpty(token)) { done(page); return; }
            var mine = new WebRequestMessage("GET", top + "?around=me") { timeoutSeconds = TimeoutSeconds, logFailures = false }.WithHeader("Authorization", "Bearer " + token);
            WebRequest.Send(mine, near =>
            {
                Read(near, page, around: true);
                page.error = null; // the top rows stand even when the player's own could not be read
                done(page);
            });
        });
    }

    /// <summary>Downloads the replay of a row; <paramref name="done"/> gets it, or null with the reason. Main loop.</summary>
    public static void DownloadReplay(string board, string userId, Action<Replay?, string> done)
    {
        var root = Root;
        if (root == null || !CloudAddress.IsSafeId(userId)) { EventManager.AddEventNextFrame(() => done(null, "no service, or not a player's id")); return; }
        var message = new WebRequestMessage("GET", CloudAddress.Of(root, "leaderboards/" + board + "/" + userId + "/replay")) { timeoutSeconds = TimeoutSeconds, logFailures = false };
        WebRequest.Send(message, answer =>
        {
            if (!answer.success) { done(null, answer.isNetworkError ? answer.error ?? "no answer" : ReadString(answer.text, "error") ?? "HTTP " + answer.responseCode.ToString(CultureInfo.InvariantCulture)); return; }
            var replay = Replay.FromBytes(answer.bytes, out string why);
            done(replay, why);
        });
    }

    private static bool Read(WebResponse answer, LeaderboardPage page, bool around)
    {
        if (!answer.success)
        {
            page.error = answer.isNetworkError ? "The cloud service does not answer" : ReadString(answer.text, "error") ?? "The board could not be read";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(answer.text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (around)
            {
                if (r.TryGetProperty("me", out var me) && me.ValueKind == JsonValueKind.Object) page.me = Row(me);
                return true;
            }
            if (r.TryGetProperty("total", out var total) && total.TryGetInt64(out long t)) page.total = t;
            if (r.TryGetProperty("rows", out var rows) && rows.ValueKind == JsonValueKind.Array)
                foreach (var row in rows.EnumerateArray()) if (row.ValueKind == JsonValueKind.Object) page.rows.Add(Row(row));
            return true;
        }
        catch (JsonException)
        {
            page.error = "The board's answer does not read";
            return false;
        }
    }

    private static LeaderboardRow Row(JsonElement e) => new()
    {
        rank = e.TryGetProperty("rank", out var k) && k.TryGetInt64(out long rank) ? rank : 0,
        userId = e.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() ?? "" : "",
        name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "",
        score = e.TryGetProperty("score", out var s) && s.TryGetSingle(out float score) ? score : 0f,
        distance = e.TryGetProperty("distance", out var d) && d.TryGetSingle(out float km) ? km : 0f,
        nearMisses = e.TryGetProperty("nearMisses", out var m) && m.TryGetInt32(out int near) ? near : 0,
    };

    private static string? ReadString(string text, string member)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException) { return null; }
    }
}
