using Npgsql;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use: a connection string in NEARMISS_TEST_POSTGRES (.ci/run starts a
/// throw-away server and sets it). Each test host gets a schema of its own, dropped afterwards.
/// </summary>
public static class PostgresEnvironment
{
    public const string Variable = "NEARMISS_TEST_POSTGRES";

    public const string SkipReason = "PostgreSQL tests need a server: set " + Variable + " to a connection string (.ci/run starts a throw-away one)";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static bool IsConfigured => ConnectionString is not null;

    /// <summary>Creates a fresh schema and returns a connection string whose search path is that schema.</summary>
    public static async Task<(string ConnectionString, string Schema)> CreateSchemaAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        var schema = "nm_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return (builder.ToString(), schema);
    }

    public static async Task DropSchemaAsync(string schema)
    {
        var admin = ConnectionString;
        if (admin is null) return;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
