/*
 * Turns a status and a JSON text into a finished HTTP response. ErrorJson builds its text through
 * Compose, ErrorAsync wraps that text, DeniedAsync fixes status and message, and all of them end
 * in JsonAsync, which sets the headers and writes the body. NoContent stands apart: it sets status
 * and headers and writes nothing.
 */
using System.Text;
using System.Text.Json;

namespace NearMiss.Cloud.Hosting;

/// <summary>How the service writes its answers: JSON text with an optional entity tag, errors as {"error":"…"}.</summary>
public static class Answers
{
    public const string PermissionDenied = "Permission denied";
    public const string JsonType = "application/json; charset=utf-8";

    public static Task JsonAsync(HttpContext context, int status, string json, string? etag = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(json);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonType;
        response.Headers.CacheControl = "no-store";
        if (etag is not null) response.Headers.ETag = etag;
        // The length header counts UTF-8 bytes, not characters: "é" is one char but two bytes. It
        // has to be set before the write, which may send the headers.
        var bytes = Encoding.UTF8.GetBytes(json);
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    public static Task NoContent(HttpContext context, string? etag)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        context.Response.Headers.CacheControl = "no-store";
        if (etag is not null) context.Response.Headers.ETag = etag;
        return Task.CompletedTask;
    }

    public static Task ErrorAsync(HttpContext context, int status, string message) => JsonAsync(context, status, ErrorJson(message));

    public static Task DeniedAsync(HttpContext context) => ErrorAsync(context, StatusCodes.Status401Unauthorized, PermissionDenied);

    public static string ErrorJson(string message) => Compose(json =>
    {
        json.WriteStartObject();
        json.WriteString("error", message);
        json.WriteEndObject();
    });

    /// <summary>The compact JSON text that <paramref name="write"/> produces.</summary>
    public static string Compose(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending text into the buffer, so this block must close
        // before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            write(json);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // Length marks the end.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
