/*
 * Builds and runs the web service. RunAsync calls CreateAsync and turns a wrong setting into exit
 * code 2. CreateAsync gathers the configuration, registers the services, builds the app, tries the
 * signing key and the store, and then adds middleware and routes. The order matters, because the
 * options are read once, from the finished configuration, and handed to what follows. MapRoutes
 * ties addresses to the endpoint classes, and ConfigureSignInLimit defines the limit that the
 * /auth routes name through SignInPolicy.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using NearMiss.Cloud.Analytics;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Leaderboards;
using NearMiss.Cloud.Storage;
using NearMiss.Cloud.Tree;
using Npgsql;

namespace NearMiss.Cloud;

/// <summary>The service: settings, storage, identity, the routes and their order.</summary>
public static class CloudService
{
    public const string SignInPolicy = "sign-in";

    /// <summary>
    /// Maps short switches to configuration keys: --data-dir x sets Cloud:DataDir to x. A switch
    /// not listed, such as --urls, sets the key of its own name.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--storage"] = "Cloud:Storage",
        ["--connection"] = "Cloud:Connection",
        ["--data-dir"] = "Cloud:DataDir",
        ["--settings"] = "Cloud:SettingsFile",
    };

    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            // Only building is guarded: an ArgumentException, or a type derived from it, becomes
            // one line on stderr, while other failures, and those during the run, go up to the
            // caller.
            app = await CreateAsync(args).ConfigureAwait(false);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("NearMiss.Cloud: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        await using (app.ConfigureAwait(false))
        {
            await app.RunAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>
    /// Builds the service from command-line arguments and tries its storage once (a database that is not up yet is
    /// retried on use). A wrong setting is an <see cref="ArgumentException"/>.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, CloudHostOptions? host = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        host ??= new CloudHostOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, Switches);
        // The source added last wins. The file would override the environment and the command
        // line, so both are added again after it: with DataDir b in the file and --data-dir a, the
        // result is a. GetFullPath resolves a relative name against the current folder, not
        // against ContentRootPath.
        if (builder.Configuration["Cloud:SettingsFile"] is { Length: > 0 } settingsFile)
        {
            builder.Configuration.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
            builder.Configuration.AddEnvironmentVariables();
            builder.Configuration.AddCommandLine(args, Switches);
        }
        var options = CloudOptions.FromConfiguration(builder.Configuration);
        var time = host.Time ?? TimeProvider.System;

        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(CloudOptions.DefaultUrl);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // the routes refuse bodies over 256 KiB themselves; this only stops a runaway upload early
            kestrel.Limits.MaxRequestBodySize = 4 * CloudOptions.MaxBodyBytes;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new JsonLineLoggerProvider(host.LogWriter ?? Console.Out, time));
        // A rule for a longer category name beats this one. The rule after it is added by
        // PostConfigure, behind those from the settings, because the last of otherwise equal rules
        // counts.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The framework's own request lines would carry the query string, and with it a token.
        builder.Services.PostConfigure<LoggerFilterOptions>(o =>
            o.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning, null)));

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(time);
        // The factories run when a service is first asked for, so the store and the signing key
        // are made at the GetRequiredService calls below, and their failures surface in
        // CreateAsync.
        services.AddSingleton<ICloudStore>(_ => CreateStore(options));
        services.AddSingleton(sp => new TokenSigner(
            SigningKey.Load(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("NearMiss.Cloud")), time, options.TokenLifetime));
        services.AddSingleton(_ => new PasswordHasher(options.PasswordIterations, options.PasswordConcurrency));
        services.AddSingleton<TreeEndpoints>();
        services.AddSingleton<AuthEndpoints>();
        services.AddSingleton<ProfileEndpoints>();
        services.AddSingleton<AnalyticsEndpoints>();
        services.AddSingleton<ReplayVerifier>();
        services.AddSingleton<LeaderboardEndpoints>();
        services.AddRateLimiter(limiter => ConfigureSignInLimit(limiter, options));

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("NearMiss.Cloud");
        var store = app.Services.GetRequiredService<ICloudStore>();
        _ = app.Services.GetRequiredService<TokenSigner>(); // a bad key setting fails here, not on the first sign-in
        // These three exception types are logged and start-up goes on; another one ends it.
        try
        {
            await store.InitializeAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is StoreUnavailableException or NpgsqlException or TimeoutException)
        {
            LogMessages.StoreNotReady(logger, e.Message);
        }
        LogMessages.Started(logger, store.Kind, Describe(options));
        // Not awaited, so start-up does not wait for the warm-up.
        if (options.ReplayWarmUp) _ = app.Services.GetRequiredService<ReplayVerifier>().WarmUpAsync();

        // RequestPipeline is added first and so wraps the limiter: refused sign-ins pass through
        // it too. WebApplication puts routing ahead of both, which is how the limiter knows the
        // endpoint's policy.
        app.UseMiddleware<RequestPipeline>();
        app.UseRateLimiter();
        MapRoutes(app);
        return app;
    }

    /// <summary>
    /// Matching goes by how specific a pattern is, not by the order here: GET /leaderboards/picture
    /// reaches the board route, whose first segment is literal, and not /{id}/picture.
    /// </summary>
    private static void MapRoutes(WebApplication app)
    {
        var tree = app.Services.GetRequiredService<TreeEndpoints>();
        var auth = app.Services.GetRequiredService<AuthEndpoints>();
        var profile = app.Services.GetRequiredService<ProfileEndpoints>();
        var analytics = app.Services.GetRequiredService<AnalyticsEndpoints>();
        var boards = app.Services.GetRequiredService<LeaderboardEndpoints>();
        var store = app.Services.GetRequiredService<ICloudStore>();

        app.MapGet("/health", async context =>
        {
            var healthy = await store.IsHealthyAsync(context.RequestAborted).ConfigureAwait(false);
            await Answers.JsonAsync(context, healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
                "{\"status\":\"" + (healthy ? "ok" : "unavailable") + "\",\"storage\":\"" + store.Kind + "\"}").ConfigureAwait(false);
        });
        app.MapPost("/auth/register", auth.RegisterAsync).RequireRateLimiting(SignInPolicy);
        app.MapPost("/auth/login", auth.LoginAsync).RequireRateLimiting(SignInPolicy);
        app.MapPost("/auth/renew", auth.RenewAsync).RequireRateLimiting(SignInPolicy);
        app.MapGet("/me", profile.MeAsync);
        app.MapGet("/{id}/picture", context => profile.PictureAsync(context, (string)context.Request.RouteValues["id"]!));
        app.MapPost("/analytics/events", analytics.IngestAsync);
        app.MapGet("/analytics/summary", analytics.SummaryAsync);
        app.MapGet("/leaderboards", boards.ListAsync);
        app.MapGet("/leaderboards/{board}", context => boards.ReadAsync(context, (string)context.Request.RouteValues["board"]!));
        app.MapPost("/leaderboards/{board}", context => boards.SubmitAsync(context, (string)context.Request.RouteValues["board"]!));
        app.MapGet("/leaderboards/{board}/{userId}/replay", context =>
            boards.ReplayAsync(context, (string)context.Request.RouteValues["board"]!, (string)context.Request.RouteValues["userId"]!));
        // Takes what no other route does, with any method: GET /auth/login ends here, since that
        // address is mapped for POST only.
        app.Map("/{**path}", tree.HandleAsync);
    }

    /// <summary>
    /// The folder is made first, because SQLite does not create missing folders. Describe repeats
    /// the file name, so change both together.
    /// </summary>
    private static ICloudStore CreateStore(CloudOptions options)
    {
        if (options.UsesPostgres) return new PostgresCloudStore(options.Connection!);
        DataFolder.Ensure(options.DataDir);
        return new SqliteCloudStore(Path.Combine(options.DataDir, "cloud.db"));
    }

    private static void ConfigureSignInLimit(RateLimiterOptions limiter, CloudOptions options)
    {
        // One token comes back every 60/n s below one a second; above, n/60 tokens each second.
        var perSecond = options.SignInPerMinute >= 60;
        // Tokens are whole numbers, so slow rates stretch the period instead: 10 a minute gives
        // one token every 6 s, 120 a minute gives 2 each second.
        var period = perSecond ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / options.SignInPerMinute);
        var tokensPerPeriod = perSecond ? options.SignInPerMinute / 60 : 1;
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // Each remote address has its own bucket, shared by the three /auth routes; requests
        // without an address share the one named unknown. QueueLimit 0 refuses at once instead of
        // holding a request until a token returns.
        limiter.AddPolicy(SignInPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
            context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.SignInBurst,
                TokensPerPeriod = tokensPerPeriod,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        limiter.OnRejected = async (rejected, cancellationToken) =>
        {
            var context = rejected.HttpContext;
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : period;
            // The header takes whole seconds, so the wait is rounded up and is at least 1: 0.4 s
            // becomes 1, 5.2 s becomes 6.
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("NearMiss.Cloud");
            LogMessages.RateLimited(logger, context.Request.Path.Value ?? "", context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            await Answers.ErrorAsync(context, StatusCodes.Status429TooManyRequests, "Too many sign-in attempts; retry later").ConfigureAwait(false);
        };
    }

    /// <summary>
    /// The result goes into the start-up log line, so only host, port and database are picked from
    /// the connection string; user name and password stay out.
    /// </summary>
    private static string Describe(CloudOptions options)
    {
        if (!options.UsesPostgres) return Path.Combine(options.DataDir, "cloud.db");
        var connection = new NpgsqlConnectionStringBuilder(options.Connection);
        return $"host {connection.Host}, port {connection.Port}, database {connection.Database}";
    }
}
