using System.Diagnostics;
using NearMiss.Cloud.Storage;
using Npgsql;

namespace NearMiss.Cloud.Hosting;

/// <summary>
/// The outermost step of every request: one log line (method, path without its query, status, time, user), bad
/// input that the framework rejects answered with its own 4xx, and database failures with 503.
/// </summary>
public sealed class RequestPipeline
{
    private readonly RequestDelegate _next;
    private readonly ILogger _logger;

    public RequestPipeline(RequestDelegate next, ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        _next = next;
        _logger = loggers.CreateLogger("NearMiss.Cloud.Requests");
    }

    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var started = Stopwatch.GetTimestamp();
        try
        {
            await _next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // too large, cut short, malformed: the client's fault, never a 5xx
            await AnswerIfPossibleAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? Tree.RequestBody.TooLarge : "Bad request").ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
        catch (Exception e) when (e is StoreUnavailableException or NpgsqlException or Microsoft.Data.Sqlite.SqliteException or TimeoutException)
        {
            LogMessages.StoreUnavailable(_logger, context.Request.Method, context.Request.Path.Value ?? "", e.Message);
            await AnswerIfPossibleAsync(context, StatusCodes.Status503ServiceUnavailable, "Service unavailable").ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogMessages.Unhandled(_logger, context.Request.Method, context.Request.Path.Value ?? "", e);
            await AnswerIfPossibleAsync(context, StatusCodes.Status500InternalServerError, "Internal error").ConfigureAwait(false);
        }
        finally
        {
            if (_logger.IsEnabled(LogLevel.Information))
            {
                LogMessages.Request(_logger, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2), RequestUser.Get(context));
            }
        }
    }

    private static async Task AnswerIfPossibleAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        await Answers.ErrorAsync(context, status, message).ConfigureAwait(false);
    }
}
