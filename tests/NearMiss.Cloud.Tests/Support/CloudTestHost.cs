/*
 * Starts the service inside the test process and gives tests the means to talk to it and look
 * inside it. StartAsync builds the command line, creates a schema for PostgreSQL, starts the app
 * and then wraps it; the constructor is private because it needs an app that is already listening.
 * Tests send requests with RegisterAsync and SendAsync, or reach the store and services directly.
 * The service writes its log into a StringWriter that Log reads, both under the same lock.
 * DisposeAsync stops the app and removes its data.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Storage;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// The real service started in this process on a free loopback port (Kestrel), with a fresh store of the given kind,
/// a known signing key (so tests can make expired and forged tokens) and its log lines captured.
/// </summary>
public sealed class CloudTestHost : IAsyncDisposable
{
    /// <summary>The test hosts' signing key; a test value, never a deployment's.</summary>
    public static readonly byte[] SigningKeyBytes = Encoding.ASCII.GetBytes("test signing key of the cloud suite, 32+ bytes");

    private readonly WebApplication _app;
    /// <summary>
    /// Null unless the kind is Postgres; otherwise the schema to drop on disposal.
    /// </summary>
    private readonly string? _schema;
    /// <summary>
    /// Shared by the service's threads and the tests, so it is also the lock object for both.
    /// </summary>
    private readonly StringWriter _log;

    private CloudTestHost(WebApplication app, StoreKind kind, string dataDir, string? schema, StringWriter log)
    {
        _app = app;
        _schema = schema;
        _log = log;
        Kind = kind;
        DataDir = dataDir;
        // The service was asked for port 0, so the real port is known from Urls after the start.
        BaseAddress = new Uri(app.Urls.First());
        Client = NewClient();
        // Uses the key the service was given, so a test can issue tokens with any start and
        // lifetime that carry a valid signature.
        Signer = new TokenSigner(SigningKeyBytes, TimeProvider.System, TimeSpan.FromDays(30));
    }

    public StoreKind Kind { get; }
    public string DataDir { get; }
    public Uri BaseAddress { get; }
    public HttpClient Client { get; }
    public TokenSigner Signer { get; }
    public ICloudStore Store => _app.Services.GetRequiredService<ICloudStore>();
    public IServiceProvider Services => _app.Services;

    /// <summary>Every log line so far.</summary>
    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    /// <param name="settings">More command-line settings, e.g. "--Cloud:SignInBurst=3".</param>
    public static async Task<CloudTestHost> StartAsync(StoreKind kind, params string[] settings)
    {
        // A new directory for each host keeps hosts that run side by side from sharing data.
        var dataDir = Path.Combine(Path.GetTempPath(), "nearmiss-cloud-tests", Guid.NewGuid().ToString("N"));
        // The defaults suit most tests: few password iterations for speed, and sign-in limits too
        // high to be met by accident.
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--data-dir", dataDir,
            "--Cloud:SigningKey=" + Convert.ToBase64String(SigningKeyBytes),
            "--Cloud:PasswordIterations=10000",
            "--Cloud:SignInBurst=100000",
            "--Cloud:SignInPerMinute=100000",
            "--Cloud:ReplayWarmUp=false",
        };
        string? schema = null;
        if (kind == StoreKind.Postgres)
        {
            var (connection, created) = await PostgresEnvironment.CreateSchemaAsync();
            schema = created;
            args.AddRange(["--storage", "postgres", "--connection", connection]);
        }
        // The caller's settings come last because a later value for the same key wins:
        // "--Cloud:SignInBurst=3" replaces the 100000 above. Moving this line up would undo the
        // tests' overrides.
        args.AddRange(settings);
        var log = new StringWriter();
        var app = await CloudService.CreateAsync([.. args], new CloudHostOptions { LogWriter = new LockedWriter(log) });
        await app.StartAsync();
        return new CloudTestHost(app, kind, dataDir, schema, log);
    }

    public HttpClient NewClient() => new() { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

    public async Task<TestUser> RegisterAsync(string? name = null, string password = "correct horse", string? firstName = null, string? lastName = null)
    {
        // Ten random hex digits keep default names apart when tests share a host.
        name ??= "player-" + Guid.NewGuid().ToString("N")[..10];
        var body = new Dictionary<string, string> { ["user"] = name, ["password"] = password };
        if (firstName is not null) body["first_name"] = firstName;
        if (lastName is not null) body["last_name"] = lastName;
        using var response = await Client.PostAsync("/auth/register", Json(JsonSerializer.Serialize(body)));
        var text = await response.Content.ReadAsStringAsync();
        // Fails with the service's own answer, before a missing userId or token could hide the
        // cause.
        Assert.True(response.IsSuccessStatusCode, "register: " + (int)response.StatusCode + " " + text);
        using var answer = JsonDocument.Parse(text);
        return new TestUser(answer.RootElement.GetProperty("userId").GetString()!, answer.RootElement.GetProperty("token").GetString()!, name);
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>Sends a request with an optional token as bearer header.</summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? body = null, string? token = null, string? ifMatch = null, HttpClient? client = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = Json(body);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Added without validation so that tests can send values that are not well-formed entity
        // tags, which the typed header would reject.
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        using var response = await (client ?? Client).SendAsync(request);
        return await Reply.FromAsync(response);
    }

    /// <summary>
    /// The app stops first, because it may use the schema and the data directory until then. A
    /// directory that does not exist is no error: nothing is left to delete.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_schema is not null) await PostgresEnvironment.DropSchemaAsync(_schema);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Puts the service's log writes under the lock that Log takes. WriteLine holds it for the
    /// whole line, so lines from different threads do not mix; Write takes it for one character at
    /// a time.
    /// </summary>
    private sealed class LockedWriter(StringWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override void WriteLine(string? value)
        {
            lock (inner) inner.WriteLine(value);
        }

        public override void Write(char value)
        {
            lock (inner) inner.Write(value);
        }
    }
}
