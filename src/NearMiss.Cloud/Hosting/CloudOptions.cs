using System.Globalization;

namespace NearMiss.Cloud.Hosting;

/// <summary>The service's settings, read from the "Cloud" configuration section (command line, environment, files).</summary>
public sealed class CloudOptions
{
    /// <summary>Largest request body the service reads (bytes).</summary>
    public const int MaxBodyBytes = 256 * 1024;

    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Storage { get; init; } = "sqlite";

    /// <summary>PostgreSQL connection string (only with <see cref="Storage"/> "postgres").</summary>
    public string? Connection { get; init; }

    /// <summary>Folder of the SQLite file and of the generated signing key.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>Base64 token signing key of at least 32 bytes; when absent a key is generated and kept in <see cref="DataDir"/>.</summary>
    public string? SigningKey { get; init; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2-SHA512 iterations for new password hashes (stored hashes keep their own count).</summary>
    public int PasswordIterations { get; init; } = 210_000;

    /// <summary>How many password hashes may be computed at once (each costs tens of milliseconds of CPU).</summary>
    public int PasswordConcurrency { get; init; } = DefaultPasswordConcurrency;

    public static int DefaultPasswordConcurrency => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Sign-in requests (register, login, renew) one client address may make at once before it must wait.</summary>
    public int SignInBurst { get; init; } = 10;

    /// <summary>Sign-in requests a client address earns back per minute.</summary>
    public int SignInPerMinute { get; init; } = 10;

    /// <summary>Runs one player may submit to the boards at once before they must wait.</summary>
    public int SubmitBurst { get; init; } = 5;

    /// <summary>Submissions a player earns back per minute.</summary>
    public int SubmitPerMinute { get; init; } = 5;

    /// <summary>Wall time a replay's check may take before the run is refused.</summary>
    public TimeSpan ReplayCheckLimit { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a submission waits for the check before it; then the checker is busy (503).</summary>
    public TimeSpan ReplayQueueWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Check a short built-in run at start, so the first player's check does not pay for loading the game.</summary>
    public bool ReplayWarmUp { get; init; } = true;

    public bool UsesPostgres => Storage == "postgres";

    public static string DefaultDataDir()
    {
        // LocalApplicationData is $XDG_DATA_HOME (or ~/.local/share) on Linux, %LOCALAPPDATA% on Windows.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "NearMiss.Cloud");
    }

    /// <summary>Reads and checks the settings; a wrong value is an <see cref="ArgumentException"/> naming the setting.</summary>
    public static CloudOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection("Cloud");
        var storage = (section["Storage"] ?? "sqlite").Trim().ToLowerInvariant();
        if (storage is "postgresql" or "npgsql") storage = "postgres";
        if (storage is not ("sqlite" or "postgres"))
            throw new ArgumentException($"Cloud:Storage must be sqlite or postgres, not '{storage}'");
        var connection = section["Connection"];
        if (storage == "postgres" && string.IsNullOrWhiteSpace(connection))
            throw new ArgumentException("Cloud:Connection (--connection) is required with --storage postgres");
        var dataDir = section["DataDir"];
        var options = new CloudOptions
        {
            Storage = storage,
            Connection = connection,
            DataDir = string.IsNullOrWhiteSpace(dataDir) ? DefaultDataDir() : Path.GetFullPath(dataDir),
            SigningKey = string.IsNullOrWhiteSpace(section["SigningKey"]) ? null : section["SigningKey"],
            TokenLifetime = TimeSpan.FromDays(ReadInt(section, "TokenDays", 30, 1, 3650)),
            PasswordIterations = ReadInt(section, "PasswordIterations", 210_000, 10_000, 10_000_000),
            PasswordConcurrency = ReadInt(section, "PasswordConcurrency", DefaultPasswordConcurrency, 1, 1024),
            SignInBurst = ReadInt(section, "SignInBurst", 10, 1, 1_000_000),
            SignInPerMinute = ReadInt(section, "SignInPerMinute", 10, 1, 1_000_000),
            SubmitBurst = ReadInt(section, "SubmitBurst", 5, 1, 1_000_000),
            SubmitPerMinute = ReadInt(section, "SubmitPerMinute", 5, 1, 1_000_000),
            ReplayCheckLimit = TimeSpan.FromMilliseconds(ReadInt(section, "ReplayCheckMilliseconds", 2000, 10, 600_000)),
            ReplayQueueWait = TimeSpan.FromMilliseconds(ReadInt(section, "ReplayQueueMilliseconds", 5000, 0, 600_000)),
            ReplayWarmUp = ReadBool(section, "ReplayWarmUp", true),
        };
        return options;
    }

    private static bool ReadBool(IConfigurationSection section, string key, bool fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!bool.TryParse(text, out var value)) throw new ArgumentException($"Cloud:{key} must be true or false, not '{text}'");
        return value;
    }

    private static int ReadInt(IConfigurationSection section, string key, int fallback, int min, int max)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new ArgumentException($"Cloud:{key} must be a whole number from {min} to {max}, not '{text}'");
        return value;
    }
}
