/*
 * Keeps JSON nodes, accounts, analytics events, run claims and best scores in SQLite tables.
 * Methods that change data wait for the write gate, take the shared connection from OpenWriter and
 * release the gate in a finally block. Methods that read open a connection of their own through
 * OpenReaderAsync and give it back when they return. Whichever path comes first opens the writer
 * and thereby makes the file and its tables, so calling InitializeAsync beforehand is optional.
 * Times are stored as text through FormatTime and ParseTime, and the ranking queries rely on that
 * text sorting in time order.
 */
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
    /// <summary>
    /// Runs each time the writer is opened, so every statement must be harmless when repeated. IF
    /// NOT EXISTS also means that editing a column here does not alter a table already in a
    /// database file. The keys carry rules the methods lean on: name_key is unique across accounts,
    /// run_key has one owner, and (board, user_id) leaves a player one row per board. The
    /// scores_by_rank index has the same order as the ORDER BY in ReadScoresAsync.
    /// </summary>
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
        CREATE TABLE IF NOT EXISTS runs (
            run_key TEXT PRIMARY KEY NOT NULL,
            user_id TEXT NOT NULL,
            submitted_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            user_id TEXT NOT NULL,
            score REAL NOT NULL,
            distance REAL NOT NULL,
            near_misses INTEGER NOT NULL,
            seconds REAL NOT NULL,
            simulation TEXT NOT NULL,
            submitted_at TEXT NOT NULL,
            replay BLOB NOT NULL,
            PRIMARY KEY (board, user_id));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, submitted_at, user_id);
        """;

    /// <summary>
    /// The order matters: ReadRow takes these seven columns by position, 0 to 6, and FindScoreAsync
    /// appends its own column as number 7. COALESCE gives an empty name when the LEFT JOIN finds no
    /// account for the score.
    /// </summary>
    private const string RowColumns = "s.user_id, COALESCE(a.first_name, ''), s.score, s.distance, s.near_misses, s.seconds, s.submitted_at";

    private readonly string _writeConnectionString;
    private readonly string _readConnectionString;
    /// <summary>
    /// Admits one holder at a time and is not reentrant: code that already holds it must not wait
    /// on another method that takes it, or both wait forever.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    /// <summary>
    /// Null until the first successful open and again after disposal. It is assigned and used while
    /// the gate is held; OpenReaderAsync merely checks it for null from outside.
    /// </summary>
    private SqliteConnection? _writer;
    /// <summary>
    /// Set under the gate by DisposeAsync; from then on OpenWriter and OpenReaderAsync throw
    /// ObjectDisposedException.
    /// </summary>
    private bool _disposed;

    /// <param name="databasePath">The database file; its folder must exist.</param>
    public SqliteCloudStore(string databasePath)
    {
        // Nothing is opened here, so a bad path shows up at the first call that needs a
        // connection, not in the constructor.
        DatabasePath = databasePath;
        // Without pooling, disposing the writer really closes its connection instead of parking
        // it. The default timeout is in seconds and carries over to the read string built below.
        var builder = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 };
        _writeConnectionString = builder.ToString();
        builder.Pooling = true;
        // ReadWrite, unlike ReadWriteCreate, does not create a missing file, so a reader cannot
        // leave behind an empty database without tables. This is why the writer has to be opened
        // first.
        builder.Mode = SqliteOpenMode.ReadWrite;
        _readConnectionString = builder.ToString();
    }

    public string Kind => "sqlite";

    public string DatabasePath { get; }

    /// <summary>
    /// Opens the writer ahead of the first request, so that a database that cannot be opened fails
    /// here with StoreUnavailableException. Repeated calls find the writer open and change nothing.
    /// </summary>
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

    /// <summary>
    /// Tests the whole read path, including the first opening of the writer if that has not
    /// happened yet. A disposed store also reports false, because ObjectDisposedException is an
    /// InvalidOperationException. Cancellation is not caught and reaches the caller.
    /// </summary>
    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            // WHERE 0 matches no row, so the cost does not grow with the table, yet the statement
            // still fails if the nodes table is missing.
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
        // With no such row ExecuteScalarAsync gives null, so null means the user has no node.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// Reads the node, lets the callback decide, and stores the decision as one atomic step. The
    /// callback receives null for a missing node and runs with the gate and the database write lock
    /// held, so it should be quick and must not wait on another write to this store. If it throws,
    /// the transaction is rolled back and the exception reaches the caller.
    /// </summary>
    public async Task<T> UpdateNodeAsync<T>(string userId, Func<string?, NodeUpdate<T>> change, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(change);
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            // A non-deferred transaction takes SQLite's write lock before the read. Another
            // process therefore cannot change the node between the SELECT and the write, which the
            // gate alone would not prevent.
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
            // Leaving without a commit disposes the transaction, which rolls it back; nothing has
            // been written at this point.
            if (!decision.Write) return decision.Result;
            using (var write = writer.CreateCommand())
            {
                write.Transaction = transaction;
                write.Parameters.AddWithValue("$id", userId);
                // A null new value removes the row, so a cleared node and one that never existed
                // look the same to later reads.
                if (decision.NewValue is null)
                {
                    write.CommandText = "DELETE FROM nodes WHERE user_id = $id";
                }
                else
                {
                    // The upsert handles both a first value and a replacement, so the code need
                    // not branch on whether current was null.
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

    /// <summary>
    /// Returns false, leaving the table untouched, when either the user id or the name key is
    /// already taken. The database makes that check as part of the insert, so two sign-ups racing
    /// for one name cannot both succeed.
    /// </summary>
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
            // DO NOTHING reports zero changed rows on a conflict instead of throwing, so a count
            // of 1 means the account was added.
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

    /// <summary>
    /// Shared by both lookups. The column name is joined into the SQL because a parameter can stand
    /// for a value but not for a column. Both columns are unique, so at most one row can match and
    /// reading one is enough.
    /// </summary>
    private async Task<Account?> FindAccountAsync(string column, string value, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // column is one of two constants above, never outside input
        command.CommandText = "SELECT user_id, name, name_key, first_name, last_name, password_hash, created_at FROM accounts WHERE " + column + " = $value";
        command.Parameters.AddWithValue("$value", value);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        // Positions follow the SELECT list above, so a column added or moved there must be changed
        // here as well.
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), ParseTime(reader.GetString(6)));
    }

    /// <summary>
    /// Stores the batch in one transaction: if any insert fails, none of the events are kept. It
    /// also needs just one commit, and so one synced write, for the whole list.
    /// </summary>
    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(events);
        // An empty batch returns before waiting for the gate or opening the database.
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
            // The parameters are created once and only their values change in the loop, so the
            // same command serves each event. Every value must be set on each pass, or the one
            // from the previous event would be stored again.
            var user = command.Parameters.Add("$user", SqliteType.Text);
            var name = command.Parameters.Add("$name", SqliteType.Text);
            var param = command.Parameters.Add("$param", SqliteType.Text);
            var text = command.Parameters.Add("$text", SqliteType.Text);
            var number = command.Parameters.Add("$number", SqliteType.Integer);
            var time = command.Parameters.Add("$time", SqliteType.Text);
            var received = command.Parameters.Add("$received", SqliteType.Text);
            foreach (var e in events)
            {
                // Missing values must be passed as DBNull, since Microsoft.Data.Sqlite rejects a
                // parameter whose value is a plain null.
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
        // Binary collation sorts by bytes, so uppercase ASCII names come before lowercase ones.
        // Names without any event do not appear, as there is no row to group.
        command.CommandText = "SELECT name, count(*) FROM events GROUP BY name ORDER BY name COLLATE BINARY";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var counts = new List<EventCount>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) counts.Add(new EventCount(reader.GetString(0), reader.GetInt64(1)));
        return counts;
    }

    /// <summary>
    /// Returns true when the entry became the player's stored best, either as a first run on the
    /// board or by beating the old score. With 120 stored, a run of 121 replaces the whole row and
    /// gives true, while another 120 changes nothing and gives false. Keeping the older row on an
    /// equal score also keeps its earlier time, which decides ties in the ranking.
    /// </summary>
    public async Task<bool> SubmitScoreAsync(ScoreEntry entry, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(entry);
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            using var command = writer.CreateCommand();
            // the row changes only for a better score: a worse run leaves the player's best in place
            command.CommandText = """
                INSERT INTO scores (board, user_id, score, distance, near_misses, seconds, simulation, submitted_at, replay)
                VALUES ($board, $user, $score, $distance, $near, $seconds, $simulation, $at, $replay)
                ON CONFLICT (board, user_id) DO UPDATE SET score = excluded.score, distance = excluded.distance,
                    near_misses = excluded.near_misses, seconds = excluded.seconds, simulation = excluded.simulation,
                    submitted_at = excluded.submitted_at, replay = excluded.replay
                WHERE excluded.score > scores.score
                """;
            command.Parameters.AddWithValue("$board", entry.Board);
            command.Parameters.AddWithValue("$user", entry.UserId);
            command.Parameters.AddWithValue("$score", entry.Score);
            command.Parameters.AddWithValue("$distance", entry.Distance);
            command.Parameters.AddWithValue("$near", entry.NearMisses);
            command.Parameters.AddWithValue("$seconds", entry.Seconds);
            command.Parameters.AddWithValue("$simulation", entry.Simulation);
            command.Parameters.AddWithValue("$at", FormatTime(entry.SubmittedAt));
            command.Parameters.Add("$replay", SqliteType.Blob).Value = entry.Replay;
            // The insert and the conditional update each count as one changed row; a conflict
            // whose WHERE fails counts as zero.
            return command.ExecuteNonQuery() == 1;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Returns one page of a board, best score first, with ties going to the earlier submission and
    /// then to the lower user id. That order must stay the same as the comparison in
    /// FindScoreAsync, or a player's rank would differ between the two. An offset past the end
    /// gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> ReadScoresAsync(string board, long offset, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + RowColumns + """
             FROM scores s LEFT JOIN accounts a ON a.user_id = s.user_id
            WHERE s.board = $board ORDER BY s.score DESC, s.submitted_at, s.user_id LIMIT $limit OFFSET $offset
            """;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$limit", limit);
        // A negative offset counts as 0 here and again in the rank below; the two must agree for
        // ranks to start at 1. With offset 20 the first row gets 20 + 0 + 1 = 21, as rows.Count is
        // read before the row is added.
        command.Parameters.AddWithValue("$offset", Math.Max(0, offset));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<ScoreRow>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) rows.Add(ReadRow(reader, Math.Max(0, offset) + rows.Count + 1));
        return rows;
    }

    /// <summary>
    /// Computes the rank in the same statement that reads the row, so both come from one snapshot
    /// even while scores are being written. The subquery counts rows ahead of this one: a higher
    /// score, or the same score with an earlier time, or both equal with a lower user id. Returns
    /// null if the player has no score on the board.
    /// </summary>
    public async Task<ScoreRow?> FindScoreAsync(string board, string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + RowColumns + """
            , (SELECT count(*) FROM scores o WHERE o.board = s.board AND (o.score > s.score OR (o.score = s.score
                 AND (o.submitted_at < s.submitted_at OR (o.submitted_at = s.submitted_at AND o.user_id < s.user_id)))))
             FROM scores s LEFT JOIN accounts a ON a.user_id = s.user_id
            WHERE s.board = $board AND s.user_id = $user
            """;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$user", userId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        // Column 7 is the subquery's count, and ranks start at 1. On a board with 300, 200 and a
        // later 200, the last has two rows ahead and so gets rank 3.
        return ReadRow(reader, reader.GetInt64(7) + 1);
    }

    public async Task<long> CountScoresAsync(string board, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM scores WHERE board = $board";
        command.Parameters.AddWithValue("$board", board);
        // count(*) yields a row even for an unknown board, so the result is then 0.
        // ExecuteScalarAsync returns it as an object, hence the conversion.
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Records who first submitted a run and returns that owner. The first claim stands: if A
    /// claims a key and B tries later, B gets A's id back, while A repeating the claim gets its
    /// own. The caller tells the cases apart by comparing the result with userId.
    /// </summary>
    public async Task<string> ClaimRunAsync(string runKey, string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var writer = OpenWriter();
            using var transaction = writer.BeginTransaction(deferred: false);
            using (var insert = writer.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO runs (run_key, user_id, submitted_at) VALUES ($key, $user, $at) ON CONFLICT DO NOTHING";
                insert.Parameters.AddWithValue("$key", runKey);
                insert.Parameters.AddWithValue("$user", userId);
                insert.Parameters.AddWithValue("$at", FormatTime(at));
                insert.ExecuteNonQuery();
            }
            string owner;
            using (var read = writer.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT user_id FROM runs WHERE run_key = $key";
                read.Parameters.AddWithValue("$key", runKey);
                // The insert either added the row or found one with this key, and the transaction
                // is still open, so the SELECT has a row to return.
                owner = (string)read.ExecuteScalar()!;
            }
            transaction.Commit();
            return owner;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// The replay belongs to the player's stored best run, as SubmitScoreAsync replaces it together
    /// with the score. Null means there is no such score.
    /// </summary>
    public async Task<byte[]?> ReadReplayAsync(string board, string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT replay FROM scores WHERE board = $board AND user_id = $user";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$user", userId);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Expects the columns of RowColumns in their order. The rank comes from the caller, because a
    /// page derives it from the offset and a single lookup from a count.
    /// </summary>
    private static ScoreRow ReadRow(SqliteDataReader reader, long rank) =>
        new(rank, reader.GetString(0), reader.GetString(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt32(4),
            reader.GetDouble(5), ParseTime(reader.GetString(6)));

    /// <summary>
    /// Waiting for the gate lets a write in progress finish before its connection is closed. The
    /// flag is set first, so OpenWriter cannot open a new writer afterwards.
    /// </summary>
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
            // Idle pooled readers keep the database file open. The pool is found by connection
            // string, so this connection is never opened and serves just to name the pool to
            // clear.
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
            // The journal mode is stored in the database file, but synchronous and busy_timeout
            // belong to the connection and must be set on each open. The timeout is in
            // milliseconds: 30000 makes a statement wait up to 30 seconds for a lock held
            // elsewhere.
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;" + Schema;
            command.ExecuteNonQuery();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA journal_mode";
            // SQLite does not raise an error when it cannot change the journal mode; it keeps the
            // old one. Asking again is how that is noticed, and the exception then passes through
            // the general catch below, which closes the connection.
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
        // Assigned after every step has succeeded, so a failed open leaves the field null and the
        // next call tries again from the start.
        _writer = connection;
        return connection;
    }

    /// <summary>
    /// Gives the caller an open pooled connection, which the caller must dispose to return it to
    /// the pool. Do not call it while holding the write gate, since the first use goes through
    /// InitializeAsync, which waits for that gate.
    /// </summary>
    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Readers that arrive together may all see null and call InitializeAsync; the gate lines
        // them up, and those after the first find the writer open.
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

    /// <summary>
    /// Converting to UTC and using the round-trip format gives text of fixed width with the same
    /// offset, so comparing the strings in SQL compares the times. For example, 14:00 at +02:00 is
    /// stored as 12:00 at +00:00 and sorts before 13:00 UTC.
    /// </summary>
    private static string FormatTime(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads back what FormatTime wrote. The instant is kept, but the result has offset zero
    /// whatever offset the time had when it was stored.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
