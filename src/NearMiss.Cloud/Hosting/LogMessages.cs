/*
 * Declares the service's log events as partial methods whose bodies the logging source generator
 * writes from the attributes. Each placeholder is filled from the parameter of the same name,
 * ignoring case. In JsonLineLogger the placeholders become separate JSON fields and EventName
 * becomes "event", so renaming either changes what log readers can search for. A placeholder named
 * exactly like one of that logger's fixed fields, such as "message", would be left out of the
 * fields.
 */
namespace NearMiss.Cloud;

/// <summary>Every line the service logs. None carries a token, a password or a request body.</summary>
internal static partial class LogMessages
{
    [LoggerMessage(1, LogLevel.Information, "Service started: storage {Storage} ({Location})", EventName = "Started")]
    public static partial void Started(ILogger logger, string storage, string location);

    [LoggerMessage(2, LogLevel.Warning, "Storage is not ready yet and will be retried on use: {Reason}", EventName = "StoreNotReady")]
    public static partial void StoreNotReady(ILogger logger, string reason);

    [LoggerMessage(3, LogLevel.Information, "Created a new token signing key in {Path}", EventName = "SigningKeyCreated")]
    public static partial void SigningKeyCreated(ILogger logger, string path);

    [LoggerMessage(4, LogLevel.Warning, "The signing key file {Path} was readable by others; it is now the owner's only", EventName = "SigningKeyTightened")]
    public static partial void SigningKeyTightened(ILogger logger, string path);

    /// <summary>
    /// RequestPipeline calls this from its finally block, so failed requests are logged too, after
    /// any error answer has set the status. The user is null when no handler called
    /// RequestUser.Set, and the JSON field is then null.
    /// </summary>
    [LoggerMessage(10, LogLevel.Information, "{Method} {Path} {Status} {ElapsedMs} ms, user {User}", EventName = "Request")]
    public static partial void Request(ILogger logger, string method, string path, int status, double elapsedMs, string? user);

    /// <summary>
    /// Takes only the exception's message as the reason, so the line has no stack trace; the client
    /// gets a 503.
    /// </summary>
    [LoggerMessage(11, LogLevel.Error, "Storage unavailable on {Method} {Path}: {Reason}", EventName = "StoreUnavailable")]
    public static partial void StoreUnavailable(ILogger logger, string method, string path, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator passes it to the logger as the exception
    /// itself, and JsonLineLogger writes its full text, redacted, in the "exception" field.
    /// </summary>
    [LoggerMessage(12, LogLevel.Error, "Unhandled failure on {Method} {Path}", EventName = "Unhandled")]
    public static partial void Unhandled(ILogger logger, string method, string path, Exception exception);

    [LoggerMessage(13, LogLevel.Warning, "Sign-in rate limit reached on {Path} by {Client}", EventName = "RateLimited")]
    public static partial void RateLimited(ILogger logger, string path, string client);

    [LoggerMessage(14, LogLevel.Error, "The stored node of user {User} is not readable JSON", EventName = "StoredNodeUnreadable")]
    public static partial void StoredNodeUnreadable(ILogger logger, string user);

    [LoggerMessage(20, LogLevel.Information, "Registered user {User}", EventName = "Registered")]
    public static partial void Registered(ILogger logger, string user);

    [LoggerMessage(21, LogLevel.Information, "Signed in user {User}", EventName = "SignedIn")]
    public static partial void SignedIn(ILogger logger, string user);

    /// <summary>
    /// The reason tells an unknown name from a wrong password, while the client gets the same
    /// answer for both. Keep that difference in the log only.
    /// </summary>
    [LoggerMessage(22, LogLevel.Information, "Sign-in refused: {Reason}", EventName = "SignInRefused")]
    public static partial void SignInRefused(ILogger logger, string reason);

    [LoggerMessage(23, LogLevel.Information, "Renewed the token of user {User}", EventName = "Renewed")]
    public static partial void Renewed(ILogger logger, string user);

    /// <summary>
    /// Logged at Debug, so a minimum level of Information drops it.
    /// </summary>
    [LoggerMessage(30, LogLevel.Debug, "Stored {Count} analytics events from {User}", EventName = "EventsStored")]
    public static partial void EventsStored(ILogger logger, int count, string user);

    /// <summary>
    /// The boolean and the time stay typed JSON values rather than text, and the time is rounded to
    /// three decimals by JsonLineLogger.
    /// </summary>
    [LoggerMessage(40, LogLevel.Information, "Replay of user {User} for board {Board} checked: reproduced {Reproduced}, {ElapsedMs} ms", EventName = "ReplayChecked")]
    public static partial void ReplayChecked(ILogger logger, string user, string board, bool reproduced, double elapsedMs);

    [LoggerMessage(41, LogLevel.Information, "Run of user {User} for board {Board} refused: {Reason}", EventName = "RunRefused")]
    public static partial void RunRefused(ILogger logger, string user, string board, string reason);

    [LoggerMessage(42, LogLevel.Warning, "Submission rate limit reached by user {User}", EventName = "SubmitLimited")]
    public static partial void SubmitLimited(ILogger logger, string user);

    [LoggerMessage(43, LogLevel.Information, "Replay checker warmed up in {ElapsedMs} ms", EventName = "ReplayWarmUp")]
    public static partial void ReplayWarmUp(ILogger logger, double elapsedMs);

    [LoggerMessage(44, LogLevel.Warning, "Replay checker warm-up failed: {Reason}", EventName = "ReplayWarmUpFailed")]
    public static partial void ReplayWarmUpFailed(ILogger logger, string reason);
}
