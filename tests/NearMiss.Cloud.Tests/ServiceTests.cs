/*
 * Tests the service around its data: the sign-in limiter, what reaches the log, the health route,
 * the order of settings and the answers for unknown routes or methods. Each test starts its own
 * CloudTestHost, since most need special settings or read the log of one host alone. Requests go
 * over real HTTP, and the log assertions read the text that host captured. SQLite is the store
 * kind throughout, with one host pointed at an unreachable PostgreSQL server by extra arguments.
 */
using System.Text.Json;
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>What does not depend on the store: sign-in rate limits, the logs, health, routes outside the tree.</summary>
public sealed class ServiceTests
{
    [Fact]
    public async Task Sign_in_beyond_the_limit_answers_429_with_retry_after_and_the_tree_is_not_limited()
    {
        // Of the burst of 3, the registration takes one and two logins take the rest, so the third
        // and fourth logins get 429. The low refill rate keeps a new permit from arriving during
        // the test.
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--Cloud:SignInBurst=3", "--Cloud:SignInPerMinute=2");
        var u = await host.RegisterAsync(); // 1 of 3
        var answers = new List<Reply>();
        for (var i = 0; i < 4; i++)
            answers.Add(await host.SendAsync(HttpMethod.Post, "/auth/login", $"{{\"user\":\"{u.Name}\",\"password\":\"correct horse\"}}"));
        Assert.Equal(new[] { 200, 200, 429, 429 }, answers.Select(a => a.Status));
        var limited = answers[^1];
        Assert.Equal("{\"error\":\"Too many sign-in attempts; retry later\"}", limited.Body);
        // Two permits a minute means one every 30 s, which bounds the wait from above.
        Assert.InRange(int.Parse(limited.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture), 1, 30);
        // Renewing and registering draw on the same spent allowance as login, so a valid token
        // does not help here.
        Assert.Equal(429, (await host.SendAsync(HttpMethod.Post, "/auth/renew", token: u.Token)).Status);
        Assert.Equal(429, (await host.SendAsync(HttpMethod.Post, "/auth/register", "{\"user\":\"x\",\"password\":\"y\"}")).Status);
        // Twenty reads are far beyond the burst of 3, yet the tree still answers.
        for (var i = 0; i < 20; i++) Assert.Equal(200, (await host.SendAsync(HttpMethod.Get, u.Node(), token: u.Token)).Status);
        Assert.Contains("\"event\":\"RateLimited\"", host.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task No_token_or_password_reaches_the_log_whatever_the_route()
    {
        // Trace is the most verbose level, and the framework's hosting diagnostics write request
        // URLs, so this setup gives a secret the most chances to leak.
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--Logging:LogLevel:Default=Trace",
            "--Logging:LogLevel:Microsoft.AspNetCore=Trace", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace");
        const string password = "pa55word-that-must-not-be-logged";
        var u = await host.RegisterAsync(password: password);
        // Issued 40 days ago for 30 days, so it ran out 10 days ago, but it is signed with the
        // service's own key. A rejected token must stay out of the log as well.
        var expired = host.Signer.Issue(u.Id, DateTimeOffset.UtcNow.AddDays(-40), TimeSpan.FromDays(30)).Token;
        await host.SendAsync(HttpMethod.Post, "/auth/login", $"{{\"user\":\"{u.Name}\",\"password\":\"{password}\"}}");
        // The wrong password contains the right one, so the single search for the right one below
        // would find either.
        await host.SendAsync(HttpMethod.Post, "/auth/login", $"{{\"user\":\"{u.Name}\",\"password\":\"{password}x\"}}");
        await host.SendAsync(HttpMethod.Put, u.Node() + "?auth=" + u.Token, "{\"a\":1}");
        // The token stands between two other parameters, so hiding it must work in the middle of a
        // query too.
        await host.SendAsync(HttpMethod.Get, u.Node() + "?print=silent&auth=" + u.Token + "&x=1");
        await host.SendAsync(HttpMethod.Get, u.Node(), token: expired);
        await host.SendAsync(HttpMethod.Get, "/me?access_token=" + u.Token);
        await host.SendAsync(HttpMethod.Post, "/auth/renew?auth=" + u.Token);
        await host.SendAsync(HttpMethod.Post, "/analytics/events?auth=" + expired, "{\"events\":[]}");

        var log = host.Log;
        // The path must be there without its query. This also shows that requests are logged at
        // all; with an empty log the absence checks below would prove nothing.
        Assert.Contains("\"Path\":\"/AllUserData/" + u.Id + ".json\"", log, StringComparison.Ordinal);
        Assert.DoesNotContain(password, log, StringComparison.Ordinal);
        foreach (var token in new[] { u.Token, expired })
        {
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
            Assert.DoesNotContain(token.Split('.')[1], log, StringComparison.Ordinal); // not even the signature
        }
        // The split drops empty entries because the text after the last line break is empty and
        // would not parse as JSON.
        foreach (var line in log.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var parsed = JsonDocument.Parse(line); // every line is one JSON object
            Assert.True(parsed.RootElement.TryGetProperty("level", out _));
        }
    }

    [Fact]
    public async Task Health_answers_200_when_the_store_serves_and_503_when_it_cannot()
    {
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite);
        var healthy = await host.SendAsync(HttpMethod.Get, "/health");
        Assert.Equal((200, "{\"status\":\"ok\",\"storage\":\"sqlite\"}"), (healthy.Status, healthy.Body));

        // a PostgreSQL server that is not there: the service starts, says so, and answers 503 instead of failing
        var closedPort = System.Net.Sockets.TcpListener.Create(0);
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // where no server is expected to answer.
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        // The kind stays Sqlite so that the host does not try to create a PostgreSQL schema, which
        // would need a working server. The appended arguments then switch the service itself to
        // PostgreSQL, and Timeout=2 keeps each failed connection short.
        await using var orphan = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--storage", "postgres",
            "--connection", $"Host=127.0.0.1;Port={port};Username=x;Password=secret-in-connection;Timeout=2");
        var down = await orphan.SendAsync(HttpMethod.Get, "/health");
        Assert.Equal((503, "{\"status\":\"unavailable\",\"storage\":\"postgres\"}"), (down.Status, down.Body));
        var register = await orphan.SendAsync(HttpMethod.Post, "/auth/register", "{\"user\":\"a\",\"password\":\"b\"}");
        Assert.Equal((503, "{\"error\":\"Service unavailable\"}"), (register.Status, register.Body));
        // Connection failures are logged, but the password in the connection string must not come
        // along.
        Assert.DoesNotContain("secret-in-connection", orphan.Log, StringComparison.Ordinal);
        Assert.Contains("StoreNotReady", orphan.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_settings_file_is_read_and_the_command_line_overrides_it()
    {
        var settings = Path.Combine(Path.GetTempPath(), "nearmiss-cloud-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // TokenDays is set in this file alone, while PasswordIterations is also on the host's
        // command line as 10000. One value thus shows that the file is read, the other that the
        // command line wins.
        await File.WriteAllTextAsync(settings, "{\"Cloud\":{\"TokenDays\":2,\"PasswordIterations\":20000}}");
        try
        {
            await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite, "--settings", settings);
            var reply = await host.SendAsync(HttpMethod.Post, "/auth/register", "{\"user\":\"settings\",\"password\":\"pw\"}");
            var expires = DateTimeOffset.Parse(JsonDocument.Parse(reply.Body).RootElement.GetProperty("expiresAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // A minute either way allows for the time between issuing the token and this check.
            Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(2) - TimeSpan.FromMinutes(1), TimeSpan.FromDays(2) + TimeSpan.FromMinutes(1));
            var account = await host.Store.FindAccountByNameAsync("settings", CancellationToken.None);
            Assert.StartsWith("pbkdf2-sha512$10000$", account!.PasswordHash, StringComparison.Ordinal); // the host's command line wins
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the file
            // is deleted.
            File.Delete(settings);
        }
    }

    [Fact]
    public async Task Routes_outside_the_tree_answer_404_or_405_as_json()
    {
        await using var host = await CloudTestHost.StartAsync(StoreKind.Sqlite);
        var u = await host.RegisterAsync();
        var missing = await host.SendAsync(HttpMethod.Get, "/nothing");
        Assert.Equal((404, "{\"error\":\"Not found\"}"), (missing.Status, missing.Body));
        // The path exists in the tree and the token is valid, so it is the method that is refused,
        // with 405 rather than 404.
        var post = await host.SendAsync(HttpMethod.Post, u.Node(), "{}", u.Token);
        Assert.Equal(405, post.Status);
    }
}
