using System.Buffers;
using System.Text.Json;
using NearMiss.Cloud.Hosting;

namespace NearMiss.Cloud.Tree;

/// <summary>Reads a request body of at most <see cref="CloudOptions.MaxBodyBytes"/> and parses it as JSON with valid keys.</summary>
public static class RequestBody
{
    public const string TooLarge = "Request body is larger than 256 KiB";
    public const string NotJson = "Invalid data; couldn't parse JSON object, array, or value";

    public static async Task<BodyReadResult> ReadJsonAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.ContentLength > CloudOptions.MaxBodyBytes) return BodyReadResult.Refuse(StatusCodes.Status413PayloadTooLarge, TooLarge);
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(request.ContentLength ?? 16 * 1024, CloudOptions.MaxBodyBytes) + 1);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, CloudOptions.MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, CloudOptions.MaxBodyBytes + 1) - length), cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (length > CloudOptions.MaxBodyBytes) return BodyReadResult.Refuse(StatusCodes.Status413PayloadTooLarge, TooLarge);
            }
            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Parses and checks a whole body; an empty or malformed one, or one with a bad key, is refused with 400.</summary>
    public static BodyReadResult Parse(ReadOnlySpan<byte> utf8)
    {
        // the parser would carry broken UTF-8 through as replacement characters
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return BodyReadResult.Refuse(StatusCodes.Status400BadRequest, NotJson);
        try
        {
            var value = JsonTree.Parse(utf8);
            if (!JsonTree.Check(value, out var depth, out var error)) return BodyReadResult.Refuse(StatusCodes.Status400BadRequest, error!);
            return new BodyReadResult(true, value, depth, 0, null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // ArgumentException: a repeated key; InvalidOperationException: text that is not UTF-8.
            return BodyReadResult.Refuse(StatusCodes.Status400BadRequest, NotJson);
        }
    }
}
