/*
 * Starts the cloud service as a separate process, drives it with simulated players over HTTP and
 * prints latency, throughput and CPU figures. RunAsync checks the options, prepares a store, then
 * runs LoadAsync against a service with a raised sign-in limit and BurstAsync against a second one
 * without that setting. Both services use the same store, one after the other, and the store is
 * removed at the end. Requests in the measured phases go through SendAsync, which turns a network
 * failure or timeout into null, logged as status 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using NearMiss.Cloud.Hosting;
using Npgsql;

namespace NearMiss.Bench;

/// <summary>
/// Load on the cloud service over loopback: N players each sign in and pull their node once (spread over the first
/// push interval), then push their profile every interval with If-Match, for the given time. The service runs as a
/// process of its own on a fresh store (a temporary SQLite folder, or a fresh schema in the PostgreSQL database of
/// --connection or NEARMISS_TEST_POSTGRES), with the sign-in limit lifted for the run; a last phase fires sign-ins
/// at a service with the default limit to show its 429s.
/// </summary>
public static class CloudLoadBenchmark
{
    public static async Task<int> RunAsync(string[] args)
    {
        var players = IntOption(args, "--players", 1000);
        var seconds = IntOption(args, "--seconds", 60);
        var interval = IntOption(args, "--interval", 10);
        var burst = IntOption(args, "--burst", 100);
        var storage = Option(args, "--storage") ?? "sqlite";
        var shape = Option(args, "--shape") ?? "object";
        var signIn = Option(args, "--signin") ?? "login";
        var connection = Option(args, "--connection") ?? Environment.GetEnvironmentVariable("NEARMISS_TEST_POSTGRES");
        if (storage is not ("sqlite" or "postgres") || shape is not ("object" or "string") || signIn is not ("login" or "renew"))
        {
            Console.Error.WriteLine("cloud-load [--players N] [--seconds S] [--interval S] [--storage sqlite|postgres] [--connection CS] [--shape object|string] [--signin login|renew] [--burst N]");
            return 2;
        }
        if (storage == "postgres" && string.IsNullOrEmpty(connection))
        {
            Console.Error.WriteLine("cloud-load: --storage postgres needs --connection or NEARMISS_TEST_POSTGRES (tools/postgres-throwaway.sh start DIR prints one)");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "nearmiss-cloud-load-" + Guid.NewGuid().ToString("N")[..8]);
        string? schema = null;
        // These arguments go to both services; the two request and identity loggers are held to
        // warnings.
        var serviceArgs = new List<string> { "--data-dir", dataDir, "--Logging:LogLevel:NearMiss.Cloud.Requests=Warning", "--Logging:LogLevel:NearMiss.Cloud.Identity=Warning" };
        if (storage == "postgres")
        {
            schema = "bench_" + Guid.NewGuid().ToString("N")[..10];
            // The schema must exist before the service starts, because the connection string built
            // next names it as the search path.
            await ExecuteAsync(connection!, $"CREATE SCHEMA {schema}");
            serviceArgs.AddRange(["--storage", "postgres", "--connection", new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 100 }.ToString()]);
        }
        try
        {
            // A copy, so the raised sign-in limits do not reach serviceArgs, which the burst
            // service starts with later.
            var lifted = new List<string>(serviceArgs) { "--Cloud:SignInBurst=1000000", "--Cloud:SignInPerMinute=1000000" };
            // The using ends the first service before the second one opens the same store.
            using (var service = await ServiceProcess.StartAsync(lifted))
                await LoadAsync(service, players, seconds, interval, shape, storage, signIn == "renew");
            using (var limited = await ServiceProcess.StartAsync(serviceArgs))
                await BurstAsync(limited, burst);
            return 0;
        }
        finally
        {
            // This runs after the services are disposed, and also when a phase throws. CASCADE
            // drops the tables along with the schema.
            if (schema is not null) await ExecuteAsync(connection!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A registered account. Index also sets the player's start offset, password and random seed,
    /// so a player's profile and play are repeatable between runs.
    /// </summary>
    private sealed record Player(int Index, string Name, string Id, string Token);

    /// <summary>
    /// Registers the accounts, runs one task per player on a shared clock, waits for them all and
    /// prints the report. The tasks share the HTTP client, the three logs and the sizes list.
    /// </summary>
    private static async Task LoadAsync(ServiceProcess service, int players, int seconds, int interval, string shape, string storage, bool renew)
    {
        // One connection per player lets all of them have a request in flight without queueing in
        // the client, which would show up as service latency. The idle timeout keeps connections
        // open between pushes for intervals below five minutes.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };

        Console.WriteLine($"cloud-load: {players} players, a push every {interval} s each, {seconds} s, storage {storage}, profile as {shape}, sign-in by {(renew ? "renewing the kept token" : "password")}");
        var setup = Stopwatch.StartNew();
        var accounts = new Player[players];
        // At most 16 registrations run at once. Each writes only its own slot of accounts, so the
        // array needs no lock.
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var name = "load-player-" + i.ToString(CultureInfo.InvariantCulture);
            using var response = await http.PostAsync("/auth/register", Json($"{{\"user\":\"{name}\",\"password\":\"pw-{i}\",\"first_name\":\"Player\",\"last_name\":\"{i}\"}}"));
            response.EnsureSuccessStatusCode();
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            accounts[i] = new Player(i, name, answer.RootElement.GetProperty("userId").GetString()!, answer.RootElement.GetProperty("token").GetString()!);
        });
        Console.WriteLine($"  setup: {players} accounts registered in {setup.Elapsed.TotalSeconds:F1} s (not measured)");

        var signIn = new LatencyLog(renew ? "sign-in (POST /auth/renew)" : "sign-in (POST /auth/login)");
        var pull = new LatencyLog("pull (GET node)");
        var push = new LatencyLog("push (PUT, If-Match)");
        var sizes = new List<int>();
        // Clock and CPU baseline are taken after registration, so setup counts in neither. Start
        // times, due times and the total are seconds on this clock.
        var clock = Stopwatch.StartNew();
        var cpuBefore = service.ProcessorTime;
        double Now() => clock.Elapsed.TotalSeconds;

        var runs = accounts.Select(account => Task.Run(async () =>
        {
            // Spreads the starts evenly over one interval: with 1000 players and 10 s, player 250
            // starts at 2.5 s. The cast to double keeps the fraction.
            var offset = account.Index * (double)interval / players;
            await Task.Delay(TimeSpan.FromSeconds(offset));
            var random = new Random(account.Index);

            var started = Stopwatch.GetTimestamp();
            var at = Now();
            string token;
            // Renewing sends the token kept from registration as the bearer; a login sends the
            // name and password in the body and no token.
            using (var login = renew
                ? await SendAsync(http, HttpMethod.Post, "/auth/renew", account.Token, null, null)
                : await SendAsync(http, HttpMethod.Post, "/auth/login", null, null, $"{{\"user\":\"{account.Name}\",\"password\":\"pw-{account.Index}\"}}"))
            {
                signIn.Add(at, started, login is null ? 0 : (int)login.StatusCode);
                // A player whose sign-in fails stops here: the failure is logged, but no pull or
                // pushes follow, which lowers the request total.
                if (login is not { IsSuccessStatusCode: true }) return;
                using var answer = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
                token = answer.RootElement.GetProperty("token").GetString()!;
            }
            var node = "/AllUserData/" + account.Id + ".json";
            // Carries the node's version from one reply to the next If-Match. It stays null when
            // the pull brought no ETag, and the first push then goes out without the header.
            string? etag;
            started = Stopwatch.GetTimestamp();
            at = Now();
            using (var read = await SendAsync(http, HttpMethod.Get, node, token, null, null))
            {
                if (read is not null) await read.Content.ReadAsStringAsync();
                pull.Add(at, started, read is null ? 0 : (int)read.StatusCode);
                etag = read?.Headers.ETag?.ToString();
            }

            var profile = CloudLoadProfile.Create(account.Id, account.Name, account.Index);
            // Due times are fixed from the start, not from the last reply. With offset 2.5,
            // interval 10 and 60 s, pushes fall at 12.5, 22.5, 32.5, 42.5 and 52.5; the next would
            // be 62.5 and is left out. A player running late has no wait and sends at once, so one
            // slow reply does not shift the rest of the schedule.
            for (var k = 1; offset + k * interval < seconds; k++)
            {
                var due = offset + k * interval;
                var wait = due - Now();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                CloudLoadProfile.Play(profile, random);
                var text = profile.ToJsonString();
                // Only the first push of each player is sized, before any wrapping as a string.
                // The list is shared by the player tasks, hence the lock.
                if (k == 1) lock (sizes) sizes.Add(Encoding.UTF8.GetByteCount(text));
                // The string shape sends the whole profile as one JSON string literal, so its
                // quotes are escaped and the body is longer than the size noted above.
                var body = shape == "string" ? JsonSerializer.Serialize(text) : text;
                started = Stopwatch.GetTimestamp();
                at = Now();
                using var reply = await SendAsync(http, HttpMethod.Put, node + "?print=silent", token, etag, body);
                push.Add(at, started, reply is null ? 0 : (int)reply.StatusCode);
                // A reply without an ETag, or no reply, leaves the old tag in use for the next
                // push.
                if (reply?.Headers.ETag is { } tag) etag = tag.ToString();
            }
        })).ToArray();
        await Task.WhenAll(runs);
        var total = Now();
        var cpu = service.ProcessorTime - cpuBefore;

        // Sign-ins and pulls are due to start within the first interval, so a push window that
        // opens one second after it leaves out that opening phase. With the default interval it
        // opens at 11 s.
        var steady = interval + 1.0;
        Console.WriteLine($"  profile text {sizes.Min()}–{sizes.Max()} bytes; service CPU {cpu.TotalSeconds:F1} s over {total:F1} s");
        Console.WriteLine("  " + signIn.Report(0, total));
        Console.WriteLine("  " + pull.Report(0, total));
        Console.WriteLine("  " + push.Report(0, total));
        // The same log again, over the later window. The label searched for must match the one
        // given to the push log, with two spaces after it; otherwise Replace changes nothing and
        // the line keeps its old name.
        Console.WriteLine("  " + push.Report(steady, seconds).Replace("push (PUT, If-Match)  ", $"push after {steady:F0} s       ", StringComparison.Ordinal));
        var all = signIn.Count(_ => true) + pull.Count(_ => true) + push.Count(_ => true);
        // Status 0 is below 200, so requests that got no reply are counted as bad too.
        var bad = signIn.Count(s => s is < 200 or > 299) + pull.Count(s => s is < 200 or > 299) + push.Count(s => s is < 200 or > 299);
        Console.WriteLine($"  all: {all} requests, {all / total:F1}/s, non-2xx {bad}");
    }

    /// <summary>Sign-ins from one client address against the default limit, all at once.</summary>
    private static async Task BurstAsync(ServiceProcess service, int attempts)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        // One account is registered first and every attempt uses its correct password, so wrong
        // credentials play no part in the counts.
        using (var register = await http.PostAsync("/auth/register", Json("{\"user\":\"burst\",\"password\":\"pw\"}"))) register.EnsureSuccessStatusCode();
        var log = new LatencyLog("sign-in burst");
        var retryAfter = new List<int>();
        var clock = Stopwatch.StartNew();
        await Parallel.ForAsync(0, attempts, new ParallelOptions { MaxDegreeOfParallelism = 20 }, async (_, _) =>
        {
            var started = Stopwatch.GetTimestamp();
            using var reply = await SendAsync(http, HttpMethod.Post, "/auth/login", null, null, "{\"user\":\"burst\",\"password\":\"pw\"}");
            // The start time is a plain 0 because this log is only counted by status, not reported
            // over a time window.
            log.Add(0, started, reply is null ? 0 : (int)reply.StatusCode);
            // Delta is set only when Retry-After is given in seconds; a date form is passed over.
            // Callbacks run in parallel, hence the lock.
            if (reply?.Headers.RetryAfter?.Delta is { } delta) lock (retryAfter) retryAfter.Add((int)delta.TotalSeconds);
        });
        Console.WriteLine($"  sign-in burst at the default limit: {attempts} logins from one address: " +
                          $"{log.Count(s => s == 200)} × 200, {log.Count(s => s == 429)} × 429 (Retry-After {(retryAfter.Count > 0 ? retryAfter.Min() + "–" + retryAfter.Max() : "-")} s), " +
                          $"other {log.Count(s => s is not (200 or 429))}");
    }

    /// <summary>
    /// Sends one request with whichever of token, If-Match and body are not null. The caller owns
    /// the response and must dispose it. HttpClient buffers the whole body before SendAsync
    /// completes here, so disposing the request on return does not cut off later reading.
    /// </summary>
    private static async Task<HttpResponseMessage?> SendAsync(HttpClient http, HttpMethod method, string path, string? token, string? ifMatch, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Added without validation so the tag goes back exactly as the service gave it, quotes
        // included.
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        if (body is not null) request.Content = Json(body);
        try
        {
            return await http.SendAsync(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Runs one statement on its own connection, opened with the caller's connection string and not
    /// the one that points at the benchmark schema.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the argument after the first match. The loop stops one short of the end, so an
    /// option in last place without a value counts as absent.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        for (var i = 0; i < args.Length - 1; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    /// <summary>
    /// Missing, unreadable, zero and negative values all give the fallback: "--players 0" runs with
    /// 1000. This keeps the division by players and the interval steps above zero.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
}
