/*
 * Runs the service as a separate process, kills it under load and checks what survived, three
 * rounds in a row on the same data. Each player has one writer that pushes numbered profiles and
 * records the last number sent and the last acknowledged. After the kill and a restart, the number
 * stored in each node must lie between those two, and the text must equal the profile rebuilt from
 * that number. The surviving numbers then start the next round.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>
/// The service killed (SIGKILL) while several players push large profiles: after a restart every node holds
/// exactly one whole pushed text, the last acknowledged one or one that was still on its way, never a broken one.
/// </summary>
public abstract class CrashTests
{
    private const int Players = 3;
    private const int Rounds = 3;

    /// <summary>
    /// Chosen by the derived class. It decides the storage arguments and whether the database file
    /// is checked directly.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// The whole text follows from seq, so a stored node can be checked without keeping what was
    /// sent. The letter changes with each push (1 gives b, 26 gives a) and seq stands at both ends,
    /// so a mix of two pushes cannot match.
    /// </summary>
    private static string Profile(long seq) =>
        $"{{\"seq\":{seq},\"pad\":\"{new string((char)('a' + seq % 26), 120_000)}\",\"end\":{seq}}}";

    [StoreFact]
    public async Task A_killed_service_leaves_each_node_old_or_new_and_never_broken()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "nearmiss-cloud-tests", Guid.NewGuid().ToString("N"));
        // The same list starts the service in every round. It must keep the data directory and the
        // signing key, or the restarted service would lose the nodes or refuse the tokens issued
        // before the kill.
        var args = new List<string>
        {
            "--data-dir", dataDir,
            "--Cloud:SigningKey=" + Convert.ToBase64String(CloudTestHost.SigningKeyBytes),
            "--Cloud:PasswordIterations=10000",
            "--Logging:LogLevel:NearMiss.Cloud.Requests=Warning",
        };
        string? schema = null;
        if (Kind == StoreKind.Postgres)
        {
            var (connection, created) = await PostgresEnvironment.CreateSchemaAsync();
            schema = created;
            args.AddRange(["--storage", "postgres", "--connection", connection]);
        }
        try
        {
            var service = await ServiceProcess.StartAsync(args);
            var users = new List<TestUser>();
            using (var client = new HttpClient { BaseAddress = service.Address })
            {
                for (var i = 0; i < Players; i++)
                {
                    using var response = await client.PostAsync("/auth/register", CloudTestHost.Json($"{{\"user\":\"crash{i}\",\"password\":\"pw\"}}"));
                    using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    users.Add(new TestUser(answer.RootElement.GetProperty("userId").GetString()!, answer.RootElement.GetProperty("token").GetString()!, "crash" + i));
                }
            }
            var acked = new long[Players];
            var sent = new long[Players];
            var random = new Random(16);
            for (var round = 0; round < Rounds; round++)
            {
                var acksBefore = acked.Sum();
                // The kill comes after 10 to 29 further acknowledged pushes, counted over all
                // players, so it falls at a different point of the load in each round.
                var target = acksBefore + 10 + random.Next(20);
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
                {
                    using var client = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(20) };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", users[p].Token);
                    while (!stop.IsCancellationRequested)
                    {
                        // Counted before the request leaves, so that a push cut off by the kill
                        // still lies within the allowed range. acked moves only after a success
                        // status.
                        var seq = Interlocked.Increment(ref sent[p]);
                        try
                        {
                            using var response = await client.PutAsync(users[p].Node() + "?print=silent", CloudTestHost.Json(Profile(seq)), stop.Token);
                            if (response.IsSuccessStatusCode) Volatile.Write(ref acked[p], seq);
                        }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                        {
                            return; // the service is gone
                        }
                    }
                })).ToArray();
                // Writers stop at their first connection error or timeout, so without a deadline
                // this loop could wait forever for a target that nobody can reach.
                var deadline = DateTime.UtcNow.AddMinutes(1);
                while (acked.Sum() < target)
                {
                    Assert.True(DateTime.UtcNow < deadline, $"round {round}: the writers stalled at {acked.Sum()} acknowledged pushes");
                    await Task.Delay(1);
                }
                // The kill comes before the cancel so that pushes are cut off by the dying service
                // and not by their own client. Waiting for the writers then makes sent and acked
                // final before they are compared.
                service.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(writers);

                // Done before the restart, while no service process has the file open.
                if (Kind == StoreKind.Sqlite) Assert.Equal("ok", IntegrityCheck(Path.Combine(dataDir, "cloud.db")));
                service.Dispose();
                service = await ServiceProcess.StartAsync(args);
                using var reader = new HttpClient { BaseAddress = service.Address };
                for (var p = 0; p < Players; p++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, users[p].Node());
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", users[p].Token);
                    using var response = await reader.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
                    var seq = JsonDocument.Parse(text).RootElement.GetProperty("seq").GetInt64();
                    Assert.True(seq >= acked[p] && seq <= sent[p], $"round {round}, player {p}: node holds push {seq}, acknowledged {acked[p]}, sent {sent[p]}");
                    Assert.True(Profile(seq) == text, $"round {round}, player {p}: push {seq} is not whole");
                    // If acked was 12, sent 13 and the node holds 12, both become 12 and the next
                    // round pushes 13 again.
                    acked[p] = seq; // what survived is the base of the next round
                    sent[p] = seq;
                }
            }
            service.Dispose();
        }
        finally
        {
            if (schema is not null) await PostgresEnvironment.DropSchemaAsync(schema);
            // Pooled connections can keep the database file open, which may block deleting the
            // directory.
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static string IntegrityCheck(string path)
    {
        // Without pooling the file is closed on return, so the check holds no handle when the
        // service starts again.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }
}
