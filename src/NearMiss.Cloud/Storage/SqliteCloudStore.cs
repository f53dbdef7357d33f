using System.Globalization;
using Microsoft.Data.Sqlite;

namespace NearMiss.Cloud.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with synchronous=FULL, so a committed write is on disk before
/// the service answers. Writes go through one connection in turn (SQLite has one writer at a time anyway); reads
/// use pooled connections and run beside the writer.
/// </summary>
public sealed class SqliteCloudStore : ICloudStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nodes (
            user_id TEXT PRIMARY KEY NOT NULL,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS accounts (
            user_id TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY,
            user_id TEXT,
            name TEXT NOT NULL,
            param_name TEXT NOT NULL,
            text_value TEXT,
            number_value INTEGER,
            time TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_name ON events (name);
        """;

    private readonly string _writeConnectionString;
    private readonly string _readConnectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    private bool _disposed;

    /// <param name="databasePath">The database file; its folder must exist.</param>
    public SqliteCloudStore(string databasePath)
    {
        DatabasePath = databasePath;
        var builder = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 };
        _writeConnectionString = builder.ToString();
        builder.Pooling = true;
        builder.Mode = SqliteOpenMode.ReadWrite;
        _readConnectionString = builder.ToString();
    }

    public string Kind => "sqlite";

    public string DatabasePath { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            OpenWriter();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM nodes WHERE 0";
            await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SqliteException or StoreUnavailableException or InvalidOperationException)
        {
            return false;
        }
    }

    public async Task<string?> ReadNodeAsync(string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM nodes WHERE user_id = $id";
        command.Parameters.AddWithValue("$id", userId);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    public async Task<T> UpdateNodeAsync<T>(string userId, Func<string?, NodeUpdate<T>> change, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(change);
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            using var transaction = writer.BeginTransaction(deferred: false);
            string? current;
            using (var read = writer.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT value FROM nodes WHERE user_id = $id";
                read.Parameters.AddWithValue("$id", userId);
                current = read.ExecuteScalar() as string;
            }
            var decision = change(current);
            if (!decision.Write) return decision.Result;
            using (var write = writer.CreateCommand())
            {
                write.Transaction = transaction;
                write.Parameters.AddWithValue("$id", userId);
                if (decision.NewValue is null)
                {
                    write.CommandText = "DELETE FROM nodes WHERE user_id = $id";
                }
                else
                {
                    write.CommandText = "INSERT INTO nodes (user_id, value) VALUES ($id, $value) ON CONFLICT (user_id) DO UPDATE SET value = excluded.value";
                    write.Parameters.AddWithValue("$value", decision.NewValue);
                }
                write.ExecuteNonQuery();
            }
            transaction.Commit();
            return decision.Result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<bool> AddAccountAsync(Account account, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(account);
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            using var command = writer.CreateCommand();
            command.CommandText = """
                INSERT INTO accounts (user_id, name, name_key, first_name, last_name, password_hash, created_at)
                VALUES ($id, $name, $key, $first, $last, $hash, $created) ON CONFLICT DO NOTHING
                """;
            command.Parameters.AddWithValue("$id", account.UserId);
            command.Parameters.AddWithValue("$name", account.Name);
            command.Parameters.AddWithValue("$key", account.NameKey);
            command.Parameters.AddWithValue("$first", account.FirstName);
            command.Parameters.AddWithValue("$last", account.LastName);
            command.Parameters.AddWithValue("$hash", account.PasswordHash);
            command.Parameters.AddWithValue("$created", FormatTime(account.CreatedAt));
            return command.ExecuteNonQuery() == 1;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<Account?> FindAccountByNameAsync(string nameKey, CancellationToken cancellationToken) =>
        FindAccountAsync("name_key", nameKey, cancellationToken);

    public Task<Account?> FindAccountByIdAsync(string userId, CancellationToken cancellationToken) =>
        FindAccountAsync("user_id", userId, cancellationToken);

    private async Task<Account?> FindAccountAsync(string column, string value, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // column is one of two constants above, never outside input
        command.CommandText = "SELECT user_id, name, name_key, first_name, last_name, password_hash, created_at FROM accounts WHERE " + column + " = $value";
        command.Parameters.AddWithValue("$value", value);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), ParseTime(reader.GetString(6)));
    }

    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Count == 0) return;
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            using var transaction = writer.BeginTransaction(deferred: false);
            using var command = writer.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO events (user_id, name, param_name, text_value, number_value, time, received_at)
                VALUES ($user, $name, $param, $text, $number, $time, $received)
                """;
            var user = command.Parameters.Add("$user", SqliteType.Text);
            var name = command.Parameters.Add("$name", SqliteType.Text);
            var param = command.Parameters.Add("$param", SqliteType.Text);
            var text = command.Parameters.Add("$text", SqliteType.Text);
            var number = command.Parameters.Add("$number", SqliteType.Integer);
            var time = command.Parameters.Add("$time", SqliteType.Text);
            var received = command.Parameters.Add("$received", SqliteType.Text);
            foreach (var e in events)
            {
                user.Value = (object?)e.UserId ?? DBNull.Value;
                name.Value = e.Name;
                param.Value = e.ParameterName;
                text.Value = (object?)e.TextValue ?? DBNull.Value;
                number.Value = e.NumberValue is { } n ? n : DBNull.Value;
                time.Value = FormatTime(e.Time);
                received.Value = FormatTime(e.ReceivedAt);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, count(*) FROM events GROUP BY name ORDER BY name COLLATE BINARY";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var counts = new List<EventCount>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) counts.Add(new EventCount(reader.GetString(0), reader.GetInt64(1)));
        return counts;
    }

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            _disposed = true;
            if (_writer is not null)
            {
                await _writer.DisposeAsync().ConfigureAwait(false);
                _writer = null;
            }
            using var probe = new SqliteConnection(_readConnectionString);
            SqliteConnection.ClearPool(probe);
        }
        finally
        {
            _writeGate.Release();
        }
        _writeGate.Dispose();
    }

    /// <summary>The writer connection, opened (and the schema made) on first use; call only inside the write gate.</summary>
    private SqliteConnection OpenWriter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_writer is not null) return _writer;
        var connection = new SqliteConnection(_writeConnectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;" + Schema;
            command.ExecuteNonQuery();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA journal_mode";
            if (!string.Equals(check.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreUnavailableException("the database did not switch to WAL mode");
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException($"cannot open {DatabasePath}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _writer = connection;
        return connection;
    }

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Volatile.Read(ref _writer) is null) await InitializeAsync(cancellationToken).ConfigureAwait(false);
        var connection = new SqliteConnection(_readConnectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch (SqliteException e)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw new StoreUnavailableException($"cannot open {DatabasePath}: {e.Message}", e);
        }
    }

    private static string FormatTime(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
