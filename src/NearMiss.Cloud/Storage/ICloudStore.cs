namespace NearMiss.Cloud.Storage;

/// <summary>
/// Everything the service keeps: one JSON node per user (the node "/AllUserData/&lt;userId&gt;"), the accounts and
/// the analytics events. Implementations are safe to call from any thread; a failure of the database itself is an
/// exception (<see cref="StoreUnavailableException"/> or the driver's own) that the host answers with 503.
/// </summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Opens the database and creates its tables. Safe to call again after a failure.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>True when the database answers a trivial query.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancellationToken);

    /// <summary>The user's node as compact JSON text, or null when there is none.</summary>
    Task<string?> ReadNodeAsync(string userId, CancellationToken cancellationToken);

    /// <summary>
    /// Reads the user's node, lets <paramref name="change"/> decide on it and stores its decision, all in one
    /// transaction: no other update of the same user's node runs in between. <paramref name="change"/> runs
    /// synchronously, may run more than once when the database asks for a retry, and must not block.
    /// </summary>
    Task<T> UpdateNodeAsync<T>(string userId, Func<string?, NodeUpdate<T>> change, CancellationToken cancellationToken);

    /// <summary>Adds the account; false when its <see cref="Account.NameKey"/> is taken.</summary>
    Task<bool> AddAccountAsync(Account account, CancellationToken cancellationToken);

    Task<Account?> FindAccountByNameAsync(string nameKey, CancellationToken cancellationToken);

    Task<Account?> FindAccountByIdAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Stores the whole batch or nothing.</summary>
    Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancellationToken);

    /// <summary>How many events of each name are stored, by name in ordinal order.</summary>
    Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Keeps the run as the player's row on its board when the player has none there yet or it scores more than
    /// theirs; true when it was kept.
    /// </summary>
    Task<bool> SubmitScoreAsync(ScoreEntry entry, CancellationToken cancellationToken);

    /// <summary>
    /// Rows of a board from rank <paramref name="offset"/> + 1 on, at most <paramref name="limit"/>: best score
    /// first, then the earlier run, then the user id.
    /// </summary>
    Task<IReadOnlyList<ScoreRow>> ReadScoresAsync(string board, long offset, int limit, CancellationToken cancellationToken);

    /// <summary>The player's row on a board (with its rank), or null when they have none.</summary>
    Task<ScoreRow?> FindScoreAsync(string board, string userId, CancellationToken cancellationToken);

    /// <summary>How many players have a row on the board.</summary>
    Task<long> CountScoresAsync(string board, CancellationToken cancellationToken);

    /// <summary>
    /// Notes that the run with this key (see the leaderboards' run key) was submitted by <paramref name="userId"/>,
    /// unless someone already did; returns whoever submitted it first.
    /// </summary>
    Task<string> ClaimRunAsync(string runKey, string userId, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>The replay of the player's row on a board, or null.</summary>
    Task<byte[]?> ReadReplayAsync(string board, string userId, CancellationToken cancellationToken);
}
