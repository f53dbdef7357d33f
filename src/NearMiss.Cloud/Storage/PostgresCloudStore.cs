/*
 * Stores nodes, accounts, analytics events, scores and claimed runs in PostgreSQL tables, with one
 * pooled data source shared by all calls. Data methods get their connection from OpenReadyAsync,
 * which first makes sure the tables exist, so a caller need not call InitializeAsync beforehand.
 * Each call then disposes its connection, which hands it back to the pool. Most operations are a
 * single SQL statement and lean on its atomicity; only table creation and node updates open an
 * explicit transaction, because they take an advisory lock that must last until commit. Times are
 * converted to UTC before they are sent.
 */
using Npgsql;
using NpgsqlTypes;

namespace NearMiss.Cloud.Storage;

/// <summary>
/// The shared store: PostgreSQL through Npgsql, so several service instances can serve one database. Updates of one
/// user's node are serialised across all instances by a transaction-scoped advisory lock on the user id.
/// </summary>
public sealed class PostgresCloudStore : ICloudStore
{
    // Any fixed number: it only keeps two instances from creating the tables at the same moment.
    private const long SchemaLockKey = 0x4E4D_436C_6F75_64;

    /// <summary>
    /// Each statement is skipped when its object already exists, so running the script again is
    /// harmless, but an edited column definition does not reach a table that is already there. The
    /// key on (board, user_id) limits a player to one row per board, and SubmitScoreAsync names it
    /// as its conflict target. The scores_by_rank index has the same columns, directions and
    /// collation as the ordering in ReadScoresAsync; change the two together or the index stops
    /// serving that query.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS nodes (
            user_id text PRIMARY KEY,
            value text NOT NULL);
        CREATE TABLE IF NOT EXISTS accounts (
            user_id text PRIMARY KEY,
            name text NOT NULL,
            name_key text NOT NULL UNIQUE,
            first_name text NOT NULL,
            last_name text NOT NULL,
            password_hash text NOT NULL,
            created_at timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            id bigserial PRIMARY KEY,
            user_id text,
            name text NOT NULL,
            param_name text NOT NULL,
            text_value text,
            number_value bigint,
            time timestamptz NOT NULL,
            received_at timestamptz NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_name ON events (name);
        CREATE TABLE IF NOT EXISTS runs (
            run_key text PRIMARY KEY,
            user_id text NOT NULL,
            submitted_at timestamptz NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board text NOT NULL,
            user_id text NOT NULL,
            score double precision NOT NULL,
            distance double precision NOT NULL,
            near_misses integer NOT NULL,
            seconds double precision NOT NULL,
            simulation text NOT NULL,
            submitted_at timestamptz NOT NULL,
            replay bytea NOT NULL,
            PRIMARY KEY (board, user_id));
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (board, score DESC, submitted_at, user_id COLLATE "C");
        """;

    /// <summary>
    /// The order matters: ReadRow fetches these seven columns by position, 0 to 6, and
    /// FindScoreAsync appends its count as column 7. The aliases s and a must exist in the query
    /// that uses the list. COALESCE covers a score whose user has no account row, where the left
    /// join gives a null that GetString would reject.
    /// </summary>
    private const string RowColumns = "s.user_id, COALESCE(a.first_name, ''), s.score, s.distance, s.near_misses, s.seconds, s.submitted_at";

    /// <summary>
    /// Owns the connection pool for the lifetime of the store.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// Lets one caller at a time create the tables within this process; the advisory lock does the
    /// same between processes.
    /// </summary>
    private readonly SemaphoreSlim _initGate = new(1, 1);
    /// <summary>
    /// Goes from false to true once, after the schema is committed. It is volatile because callers
    /// read it without holding the gate.
    /// </summary>
    private volatile bool _initialized;

    /// <summary>
    /// Creating the data source does not connect, so an unreachable server shows up at the first
    /// call that opens a connection, not here.
    /// </summary>
    public PostgresCloudStore(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Kind => "postgres";

    /// <summary>
    /// Checks the flag, takes the gate and checks again, so callers that arrive together create the
    /// tables once and later calls cost only the first check. After a failure the flag is still
    /// false and the next call tries again.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (_initialized) return;
        // Stays outside the try: if the wait is cancelled the gate was not taken, and the finally
        // block must not release it.
        await _initGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Another caller may have finished the work while this one waited for the gate.
            if (_initialized) return;
            // Must be OpenAsync and not OpenReadyAsync, which would call back into this method and
            // wait for the gate held here.
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // CREATE TABLE IF NOT EXISTS can still fail when two sessions run it at the same
            // moment, so the lock has to come before the schema script. It is released when the
            // transaction ends, by commit or by rollback.
            await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
            {
                command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = SchemaLockKey });
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await using (var command = new NpgsqlCommand(Schema, connection, transaction))
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            // Set only after the commit, since a rollback would also undo the tables.
            _initialized = true;
        }
        finally
        {
            _initGate.Release();
        }
    }

    /// <summary>
    /// Goes through InitializeAsync as well, so a health probe can create the tables once the
    /// database comes back, and a database where that fails counts as unhealthy. Cancellation is
    /// not among the caught exceptions and reaches the caller.
    /// </summary>
    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await InitializeAsync(cancellationToken).ConfigureAwait(false);
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT 1", connection);
            await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or StoreUnavailableException or TimeoutException)
        {
            return false;
        }
    }

    public async Task<string?> ReadNodeAsync(string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT value FROM nodes WHERE user_id = $1", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        // With no row the scalar is null, and the cast passes that on as null.
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// Takes the user's lock, reads the node, asks the callback and writes its decision, all in one
    /// transaction. The callback is called once here, while the lock and a connection are held, so
    /// a slow one delays other updates of that user. If it throws, disposing the uncommitted
    /// transaction rolls back and releases the lock.
    /// </summary>
    public async Task<T> UpdateNodeAsync<T>(string userId, Func<string?, NodeUpdate<T>> change, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(change);
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        string? current;
        // The lock also covers a node that does not exist yet, which a row lock could not. The read is a statement of
        // its own so that it sees what the previous holder of the lock committed.
        await using (var read = new NpgsqlBatch(connection, transaction))
        {
            // The lock takes a 64-bit number, so the user id is hashed to one. Two ids with the
            // same hash would merely wait for each other; the queries still go by the full id.
            var lockCommand = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(hashtextextended($1, 0))");
            lockCommand.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
            var readCommand = new NpgsqlBatchCommand("SELECT value FROM nodes WHERE user_id = $1");
            readCommand.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
            // The lock has to be first in the batch. Both commands travel in one round trip but
            // run as separate statements, and under the default isolation level the read takes its
            // snapshot after the lock is granted.
            read.BatchCommands.Add(lockCommand);
            read.BatchCommands.Add(readCommand);
            await using var reader = await read.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // The first result belongs to the lock command; this moves on to the node's value.
            await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
            current = await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? reader.GetString(0) : null;
        }
        // The reader is already disposed at this point, which leaves the connection free for the
        // write below.
        var decision = change(current);
        // Nothing was changed, so the rollback only ends the transaction and frees the lock before
        // the result is returned.
        if (!decision.Write)
        {
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
            return decision.Result;
        }
        // A null value deletes the row, which does nothing if there was none. Otherwise one upsert
        // serves both a new and an existing node, for instance an insert for a user's first save
        // and an update for the second.
        await using (var write = new NpgsqlCommand(decision.NewValue is null
            ? "DELETE FROM nodes WHERE user_id = $1"
            : "INSERT INTO nodes (user_id, value) VALUES ($1, $2) ON CONFLICT (user_id) DO UPDATE SET value = excluded.value", connection, transaction))
        {
            write.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
            // The DELETE text has only $1, so the second parameter is added for the upsert alone.
            if (decision.NewValue is not null) write.Parameters.Add(new NpgsqlParameter<string> { TypedValue = decision.NewValue });
            // From here on the caller's token is ignored, so a cancellation cannot interrupt the
            // write or leave the caller unsure whether the commit went through.
            await write.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        return decision.Result;
    }

    /// <summary>
    /// The unique constraints decide, not a look-up beforehand, so of two simultaneous
    /// registrations of one name exactly one gets true. ON CONFLICT names no column and therefore
    /// covers a taken user id as well as a taken name key; both give false without an exception.
    /// </summary>
    public async Task<bool> AddAccountAsync(Account account, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(account);
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("""
            INSERT INTO accounts (user_id, name, name_key, first_name, last_name, password_hash, created_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7) ON CONFLICT DO NOTHING
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.UserId });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.Name });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.NameKey });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.FirstName });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.LastName });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = account.PasswordHash });
        // Npgsql accepts a DateTimeOffset for a timestamptz column only with offset zero, so 14:00
        // +02:00 is sent as 12:00 +00:00.
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = account.CreatedAt.ToUniversalTime() });
        // One affected row means the account was inserted, zero that a conflict skipped it.
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Compares with the stored key exactly, so the caller must pass the name already folded.
    /// </summary>
    public Task<Account?> FindAccountByNameAsync(string nameKey, CancellationToken cancellationToken) =>
        FindAccountAsync("name_key", nameKey, cancellationToken);

    public Task<Account?> FindAccountByIdAsync(string userId, CancellationToken cancellationToken) =>
        FindAccountAsync("user_id", userId, cancellationToken);

    /// <summary>
    /// Both columns it is called with are unique, so at most one row matches. A column name cannot
    /// be sent as a parameter, which is why it is joined into the text while the value goes in as
    /// $1.
    /// </summary>
    private async Task<Account?> FindAccountAsync(string column, string value, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // column is one of two constants above, never outside input
        await using var command = new NpgsqlCommand(
            "SELECT user_id, name, name_key, first_name, last_name, password_hash, created_at FROM accounts WHERE " + column + " = $1", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = value });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        // The positions follow the column list of the SELECT, which is in the order of the Account
        // constructor; change them together.
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetFieldValue<DateTimeOffset>(6));
    }

    /// <summary>
    /// Turns the events into one array per column, which unnest joins back into rows. The statement
    /// thus has seven parameters whether the batch holds 1 event or 1000, and stays clear of the
    /// limit on parameters per statement.
    /// </summary>
    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(events);
        // An empty batch returns before a connection is opened.
        if (events.Count == 0) return;
        // Index i in all seven arrays belongs to event i. They must have equal length, because
        // unnest fills a shorter one up with nulls.
        var users = new string?[events.Count];
        var names = new string[events.Count];
        var parameters = new string[events.Count];
        var texts = new string?[events.Count];
        var numbers = new long?[events.Count];
        var times = new DateTimeOffset[events.Count];
        var received = new DateTimeOffset[events.Count];
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            users[i] = e.UserId;
            names[i] = e.Name;
            parameters[i] = e.ParameterName;
            texts[i] = e.TextValue;
            numbers[i] = e.NumberValue;
            times[i] = e.Time.ToUniversalTime();
            received[i] = e.ReceivedAt.ToUniversalTime();
        }
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // One statement: the batch is stored whole or not at all.
        await using var command = new NpgsqlCommand("""
            INSERT INTO events (user_id, name, param_name, text_value, number_value, time, received_at)
            SELECT * FROM unnest($1::text[], $2::text[], $3::text[], $4::text[], $5::bigint[], $6::timestamptz[], $7::timestamptz[])
            """, connection);
        // The order of the parameters must match $1 to $7 and the column list of the INSERT. Null
        // elements in the user, text and number arrays become SQL nulls.
        command.Parameters.Add(new NpgsqlParameter { Value = users, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = names, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = parameters, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = texts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = numbers, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = times, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        command.Parameters.Add(new NpgsqlParameter { Value = received, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // The "C" collation sorts by byte value, independent of the database's locale, so "Zoo"
        // comes before "apple".
        await using var command = new NpgsqlCommand("SELECT name, count(*) FROM events GROUP BY name ORDER BY name COLLATE \"C\"", connection);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var counts = new List<EventCount>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) counts.Add(new EventCount(reader.GetString(0), reader.GetInt64(1)));
        return counts;
    }

    /// <summary>
    /// Inserts the player's first row on a board or replaces it as a whole, in one statement, so
    /// two runs submitted together cannot overwrite the better with the worse.
    /// </summary>
    public async Task<bool> SubmitScoreAsync(ScoreEntry entry, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(entry);
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // the row changes only for a better score: a worse run leaves the player's best in place
        await using var command = new NpgsqlCommand("""
            INSERT INTO scores (board, user_id, score, distance, near_misses, seconds, simulation, submitted_at, replay)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)
            ON CONFLICT (board, user_id) DO UPDATE SET score = EXCLUDED.score, distance = EXCLUDED.distance,
                near_misses = EXCLUDED.near_misses, seconds = EXCLUDED.seconds, simulation = EXCLUDED.simulation,
                submitted_at = EXCLUDED.submitted_at, replay = EXCLUDED.replay
            WHERE EXCLUDED.score > scores.score
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = entry.Board });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = entry.UserId });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = entry.Score });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = entry.Distance });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = entry.NearMisses });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = entry.Seconds });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = entry.Simulation });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = entry.SubmittedAt.ToUniversalTime() });
        command.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = entry.Replay });
        // The count is 1 after an insert or an update and 0 when the WHERE rejects the update.
        // With 500 stored, a run of 501 gives true, while another 500 gives false and the earlier
        // run keeps its place.
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Rank is not stored; it follows from the position in the sorted result. The user id as last
    /// sort key makes the order total, so tied rows do not swap between pages.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> ReadScoresAsync(string board, long offset, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // The first line of the SQL below is indented one space deeper than the closing quotes.
        // That space stays in the string and separates the last column from FROM.
        await using var command = new NpgsqlCommand("SELECT " + RowColumns + """
             FROM scores s LEFT JOIN accounts a ON a.user_id = s.user_id
            WHERE s.board = $1 ORDER BY s.score DESC, s.submitted_at, s.user_id COLLATE "C" LIMIT $2 OFFSET $3
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = board });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = limit });
        // PostgreSQL rejects a negative OFFSET, so one is treated as 0, here and in the ranks
        // below.
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = Math.Max(0, offset) });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        // The number of rows already in the list gives each rank: with offset 20 the first row
        // gets 20 + 0 + 1 = 21 and the next 22.
        var rows = new List<ScoreRow>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) rows.Add(ReadRow(reader, Math.Max(0, offset) + rows.Count + 1));
        return rows;
    }

    /// <summary>
    /// Counts the rows of the board that sort ahead of the player's. The comparison spells out the
    /// ordering of ReadScoresAsync, so both must change together or a player's rank here would
    /// differ from the one in the list.
    /// </summary>
    public async Task<ScoreRow?> FindScoreAsync(string board, string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT " + RowColumns + """
            , (SELECT count(*) FROM scores o WHERE o.board = s.board AND (o.score > s.score OR (o.score = s.score
                 AND (o.submitted_at < s.submitted_at OR (o.submitted_at = s.submitted_at AND o.user_id COLLATE "C" < s.user_id COLLATE "C")))))
             FROM scores s LEFT JOIN accounts a ON a.user_id = s.user_id
            WHERE s.board = $1 AND s.user_id = $2
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = board });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        // With scores 900, 700 and a later 700, the last one has two rows ahead and gets rank 3;
        // the best has none and gets 1.
        return ReadRow(reader, reader.GetInt64(7) + 1);
    }

    public async Task<long> CountScoresAsync(string board, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT count(*) FROM scores WHERE board = $1", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = board });
        // count(*) yields one bigint row even for an unknown board, so the scalar is a boxed long
        // and not null.
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>
    /// The first claim of a key wins and is not overwritten. If A claims a key, the insert returns
    /// A; when B sends the same key, the insert does nothing and the second half of the union finds
    /// A. That half cannot see a row inserted by the same statement, which is why the insert has to
    /// return it.
    /// </summary>
    public async Task<string> ClaimRunAsync(string runKey, string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        // one statement: the row that won, whether this call or an earlier one made it
        await using var command = new NpgsqlCommand("""
            WITH added AS (INSERT INTO runs (run_key, user_id, submitted_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING RETURNING user_id)
            SELECT user_id FROM added UNION ALL SELECT user_id FROM runs WHERE run_key = $1 LIMIT 1
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = runKey });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = at.ToUniversalTime() });
        // Null here means that the insert met a conflict whose row was not yet visible to the
        // statement.
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is string owner) return owner;
        // another instance added it in the same moment, after this statement's snapshot: read it now
        await using var read = new NpgsqlCommand("SELECT user_id FROM runs WHERE run_key = $1", connection);
        read.Parameters.Add(new NpgsqlParameter<string> { TypedValue = runKey });
        // Runs as a new statement with a fresh snapshot, so it sees the row that caused the
        // conflict.
        return (string)(await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Gives the replay of the run that currently holds the player's row, since SubmitScoreAsync
    /// replaces it together with the score.
    /// </summary>
    public async Task<byte[]?> ReadReplayAsync(string board, string userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReadyAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT replay FROM scores WHERE board = $1 AND user_id = $2", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = board });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = userId });
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Expects a reader already placed on a row whose first seven columns are RowColumns. The rank
    /// is passed in because the two callers derive it differently.
    /// </summary>
    private static ScoreRow ReadRow(NpgsqlDataReader reader, long rank) =>
        new(rank, reader.GetString(0), reader.GetString(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt32(4),
            reader.GetDouble(5), reader.GetFieldValue<DateTimeOffset>(6));

    /// <summary>
    /// Call it only when no operation is still running, as both the pool and the gate are gone
    /// afterwards.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync().ConfigureAwait(false);
        _initGate.Dispose();
    }

    /// <summary>
    /// The entry point for the data methods. The caller owns the returned connection and must
    /// dispose it, or it does not return to the pool.
    /// </summary>
    private async Task<NpgsqlConnection> OpenReadyAsync(CancellationToken cancellationToken)
    {
        await InitializeAsync(cancellationToken).ConfigureAwait(false);
        return await OpenAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Wraps only failures to open a connection. An error in a later command reaches the caller as
    /// Npgsql's own exception, and a cancellation passes through unchanged.
    /// </summary>
    private async Task<NpgsqlConnection> OpenAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException($"cannot reach PostgreSQL: {e.Message}", e);
        }
    }
}
