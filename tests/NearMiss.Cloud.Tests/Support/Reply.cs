/*
 * Copies what the tests compare out of an HttpResponseMessage, so assertions need no further
 * await. A header that is absent becomes null, and of a repeated one the first value counts.
 */
namespace NearMiss.Cloud.Tests.Support;

/// <summary>An HTTP answer read whole: status, body text and the headers the tests look at.</summary>
public sealed record Reply(int Status, string Body, string? ETag, string? RetryAfter, string? ContentType)
{
    public static async Task<Reply> FromAsync(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var body = await response.Content.ReadAsStringAsync();
        // Taken as raw text, quotes included, so it can go back unchanged as If-Match.
        var etag = response.Headers.TryGetValues("ETag", out var tags) ? tags.First() : null;
        var retry = response.Headers.TryGetValues("Retry-After", out var values) ? values.First() : null;
        return new Reply((int)response.StatusCode, body, etag, retry, response.Content.Headers.ContentType?.MediaType);
    }

    public override string ToString() => $"{Status} {Body}";
}
