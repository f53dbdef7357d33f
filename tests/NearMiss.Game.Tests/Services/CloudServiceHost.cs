/*
 * Runs the cloud service inside the test process and wraps it in blocking helpers, so tests can
 * call it without being async. The constructor fixes a port and a data folder and calls Start;
 * Stop and Start can then alternate on the same address and data until Dispose removes the folder.
 * Most helpers speak HTTP through one shared client, while PutScore writes straight to the store
 * of the running app. Register supplies the id and token that Node and Put need.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using NearMiss.Cloud;
using NearMiss.Cloud.Hosting;

namespace NearMiss.Game.Tests.Services;

/// <summary>
/// The real cloud service in this process on a loopback port, with a fresh SQLite store in a temp folder (kept across
/// <see cref="Restart"/>), cheap password hashing and no sign-in limit. Its log lines are kept for inspection.
/// </summary>
internal sealed class CloudServiceHost : IDisposable
{
    /// <summary>
    /// The same key is passed at each start, so a token issued before a Restart is still signed
    /// with the key in use afterwards.
    /// </summary>
    private static readonly string s_key = Convert.ToBase64String(Encoding.ASCII.GetBytes("game tests' signing key, 32 bytes or more"));

    private readonly StringWriter _log = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private WebApplication? _app;

    public CloudServiceHost(int port = 0)
    {
        // Port 0 means any free port; a given port lets a test decide the address before the
        // service exists.
        Port = port == 0 ? FreePort() : port;
        // A new GUID per host keeps the stores of different hosts apart.
        DataDir = Path.Combine(Path.GetTempPath(), "nearmiss-cloudgame-tests", Guid.NewGuid().ToString("N"));
        Start();
    }

    public int Port { get; }
    public string DataDir { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public string Log { get { lock (_log) return _log.ToString(); } }

    /// <summary>A loopback port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose. The number has to be read while the listener is open,
        // before Stop closes its socket.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Start()
    {
        // Calling Start on a running service does nothing.
        if (_app != null) return;
        string[] args =
        [
            "--urls", Url, "--data-dir", DataDir, "--Cloud:SigningKey=" + s_key, "--Cloud:PasswordIterations=10000",
            "--Cloud:SignInBurst=100000", "--Cloud:SignInPerMinute=100000", "--Cloud:ReplayWarmUp=false",
        ];
        // The field is set before StartAsync, so an app that was created but failed to start can
        // still be stopped and disposed.
        _app = CloudService.CreateAsync(args, new CloudHostOptions { LogWriter = TextWriter.Synchronized(_log) }).GetAwaiter().GetResult();
        _app.StartAsync().GetAwaiter().GetResult();
    }

    public void Stop()
    {
        // The field is cleared first, so a second Stop, such as the one in Dispose after a test
        // has stopped the service itself, returns at once.
        var app = _app;
        _app = null;
        if (app == null) return;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Restart() { Stop(); Start(); }

    /// <summary>Puts a row on a board directly, as a checked run would (the replay a placeholder byte).</summary>
    public void PutScore(string board, string userId, float score, int nearMisses = 10)
    {
        // Needs a running service, because the store is taken from the app's own container;
        // between Stop and Start there is none.
        var store = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<NearMiss.Cloud.Storage.ICloudStore>(_app!.Services);
        // A fixed time for all rows, so rows with equal scores do not differ by when they were
        // added.
        var at = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
        store.SubmitScoreAsync(new NearMiss.Cloud.Storage.ScoreEntry(board, userId, score, 2, nearMisses, 94, "x", at, [1]), CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>Registers a player; returns its id and token.</summary>
    public (string id, string token) Register(string? name = null, string password = "secret pass", string? firstName = null, string? lastName = null)
    {
        // Without a name the player gets "p" and ten hex digits of a new GUID, so repeated calls
        // do not clash. First and last name are left out of the body when null rather than sent as
        // null.
        var body = new Dictionary<string, string> { ["user"] = name ?? "p" + Guid.NewGuid().ToString("N")[..10], ["password"] = password };
        if (firstName != null) body["first_name"] = firstName;
        if (lastName != null) body["last_name"] = lastName;
        using var answer = _client.PostAsync(Url + "/auth/register", new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        string text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, "register: " + text);
        using var doc = JsonDocument.Parse(text);
        return (doc.RootElement.GetProperty("userId").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>The whole answer of /auth/login (the session file's content).</summary>
    public string LoginAnswer(string name, string password)
    {
        // The status is not checked, so a refused sign-in returns the text of the refusal instead
        // of failing the test.
        using var answer = _client.PostAsync(Url + "/auth/login", new StringContent(JsonSerializer.Serialize(new { user = name, password }), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>The stored node of a player as the service answers it ("null" when missing).</summary>
    public string Node(string id, string token) => Send(HttpMethod.Get, id, token, null).text;

    /// <summary>Replaces a player's node, as another device would.</summary>
    public void Put(string id, string token, string json)
    {
        var (status, text) = Send(HttpMethod.Put, id, token, json);
        Assert.True(status == 200, "put: " + status + " " + text);
    }

    /// <summary>
    /// Returns the status without judging it: Put insists on 200, while Node passes on whatever
    /// text came back.
    /// </summary>
    private (int status, string text) Send(HttpMethod method, string id, string token, string? json)
    {
        using var request = new HttpRequestMessage(method, Url + "/AllUserData/" + id + ".json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var answer = _client.SendAsync(request).GetAwaiter().GetResult();
        return ((int)answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>How many events of this name the service has stored.</summary>
    public long EventCount(string name)
    {
        using var doc = JsonDocument.Parse(_client.GetStringAsync(Url + "/analytics/summary").GetAwaiter().GetResult());
        // A name the service has not stored is missing from the object and counts as 0.
        return doc.RootElement.GetProperty("events").TryGetProperty(name, out var n) ? n.GetInt64() : 0;
    }

    public long EventTotal()
    {
        using var doc = JsonDocument.Parse(_client.GetStringAsync(Url + "/analytics/summary").GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("total").GetInt64();
    }

    public void Dispose()
    {
        // The service is stopped before its folder is deleted, because open store files can block
        // the deletion. A folder that is missing or still in use is left as it is, since a failed
        // clean-up should not fail a test.
        Stop();
        _client.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
