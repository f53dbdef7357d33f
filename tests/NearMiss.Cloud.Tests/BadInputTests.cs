/*
 * Checks the edges of what the service accepts, from both sides. TreeCases lists bad writes to a
 * user's node, and the first test sends each one and confirms that the seeded node is untouched.
 * The second test sends bodies exactly at the size and depth limits and expects them stored. The
 * third covers sign-in and analytics, then looks for traces the refused requests might have left.
 * Nested and Text build bodies of an exact depth or size for all three.
 */
using System.Text;
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>
/// Malformed, non-object, too deep, oversized bodies and bad keys: each refused with its 4xx, never a 5xx, and the
/// stored node is what it was.
/// </summary>
public abstract class BadInputTests : StoreSuite
{
    /// <summary>
    /// Compared as exact text after each bad request. It contains m_Everything so that cases aimed
    /// below the node address an existing child.
    /// </summary>
    private const string Seed = "{\"mNumberOfAction\":7,\"m_Everything\":{\"k\":1}}";
    private const int Limit = 256 * 1024;

    protected BadInputTests(HostFixture fixture) : base(fixture) { }

    /// <summary>
    /// Nested(2) gives {"a":{"a":1}}, so levels counts the objects and not the leaf.
    /// </summary>
    private static string Nested(int levels, string leaf = "1") => string.Concat(Enumerable.Repeat("{\"a\":", levels)) + leaf + new string('}', levels);

    /// <summary>
    /// The two quotes count towards the size: Text(5) is "xxx" with its quotes. The argument must
    /// be at least 2, and since x takes one byte in UTF-8, characters and bytes agree.
    /// </summary>
    private static string Text(int bytes) => "\"" + new string('x', bytes - 2) + "\"";

    /// <summary>
    /// Below is the path under the user's node, and an empty one means the node itself. Chunked
    /// sends the body without announcing its length, so the size limit has to hold while the body
    /// is being read.
    /// </summary>
    public static IEnumerable<(string Name, string Method, string Below, byte[] Body, bool Chunked, int Status)> TreeCases()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        yield return ("cut short", "PUT", "", U("{\"a\":"), false, 400);
        yield return ("empty", "PUT", "", [], false, 400);
        yield return ("not JSON", "PUT", "", U("hello"), false, 400);
        yield return ("trailing text", "PUT", "", U("{\"a\":1} x"), false, 400);
        yield return ("repeated key", "PUT", "", U("{\"a\":1,\"a\":2}"), false, 400);
        // Given as raw bytes, because U only produces valid UTF-8.
        yield return ("not UTF-8", "PUT", "", [0x22, 0xFF, 0xFE, 0x22], false, 400);
        yield return ("PATCH with an array", "PATCH", "", U("[1,2]"), false, 400);
        yield return ("PATCH with a number", "PATCH", "", U("5"), false, 400);
        yield return ("PATCH with null", "PATCH", "", U("null"), false, 400);
        yield return ("PATCH with a text", "PATCH", "m_Everything", U("\"x\""), false, 400);
        // Depth counts the path as well: 2 segments for the user's node plus 30 levels make 32,
        // one more than is accepted.
        yield return ("32 levels with the path", "PUT", "", U(Nested(30)), false, 400);
        // One path segment more and one level less than the case above, so again 3 + 29 = 32.
        yield return ("32 levels below a child", "PUT", "m_Everything", U(Nested(29)), false, 400);
        // The outer object of the PATCH counts as a level: 2 + 1 + 29 = 32.
        yield return ("PATCH 32 levels", "PATCH", "", U("{\"x\":" + Nested(29) + "}"), false, 400);
        yield return ("100 000 open brackets", "PUT", "", U(new string('[', 100_000)), false, 400);
        yield return ("deep arrays", "PUT", "", U(new string('[', 40) + new string(']', 40)), false, 400);
        // 262,145 bytes of otherwise valid JSON, so only the size can be the reason for the
        // refusal.
        yield return ("one byte over 256 KiB", "PUT", "", U(Text(Limit + 1)), false, 413);
        yield return ("over 256 KiB, chunked", "PUT", "", U(Text(Limit + 1)), true, 413);
        yield return ("a megabyte", "PUT", "", U(Text(1024 * 1024)), false, 413);
        yield return ("a megabyte, chunked", "PATCH", "", U("{\"a\":" + Text(1024 * 1024) + "}"), true, 413);
        // The serializer escapes the key where needed, which keeps the body valid JSON and leaves
        // the key itself as the only fault. The key sits below "ok", so a check of the top level
        // alone would miss it.
        foreach (var bad in new[] { "a.b", "a$", "#a", "a[", "]", "a/b", "a\u0001", "\u007f", "" })
            yield return ($"key {Uri.EscapeDataString(bad)}", "PUT", "", U("{\"ok\":{" + System.Text.Json.JsonSerializer.Serialize(bad) + ":1}}"), false, 400);
        yield return ("bad key in a PATCH", "PATCH", "", U("{\"a.b\":1}"), false, 400);
        // Percent-encoded because a raw # would start the URL fragment and never reach the
        // service. A slash has no case here since in a path it separates segments.
        foreach (var bad in new[] { "a.b", "a%24", "%23a", "a%5B", "%5D", "a%01", "%7F" })
            yield return ($"path key {bad}", "PUT", bad, U("1"), false, 400);
    }

    [StoreFact]
    public async Task Every_bad_body_or_path_is_refused_with_its_4xx_and_changes_nothing()
    {
        var u = await Host.RegisterAsync();
        await Host.SeedAsync(u.Id, Seed);
        var failures = new List<string>();
        foreach (var c in TreeCases())
        {
            using var request = new HttpRequestMessage(new HttpMethod(c.Method), u.Node(c.Below));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", u.Token);
            request.Content = c.Chunked ? new ChunkedContent(c.Body) : new ByteArrayContent(c.Body);
            using var client = Host.NewClient(); // a refused upload may close its connection
            int status;
            string body;
            try
            {
                using var response = await client.SendAsync(request);
                status = (int)response.StatusCode;
                body = await response.Content.ReadAsStringAsync();
            }
            catch (HttpRequestException e)
            {
                // A dropped connection counts as a failure too: the client must get a status it
                // can read. The remaining checks need an answer, so they are skipped for this
                // case.
                failures.Add($"{c.Name}: no answer ({e.Message})");
                continue;
            }
            if (status != c.Status) failures.Add($"{c.Name}: expected {c.Status}, got {status} {body}");
            if (!body.StartsWith("{\"error\":", StringComparison.Ordinal)) failures.Add($"{c.Name}: the answer is not an error object: {body}");
            var stored = await Host.StoredAsync(u.Id);
            // Cut to 80 characters, because a body stored by mistake could be a megabyte long.
            if (stored != Seed) failures.Add($"{c.Name}: the node changed to {stored?[..Math.Min(80, stored.Length)]}");
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [StoreFact]
    public async Task The_limits_themselves_are_accepted()
    {
        var u = await Host.RegisterAsync();
        // Exactly 262,144 bytes including the quotes, the largest body that must pass.
        var largest = Text(Limit);
        var put = await Host.SendAsync(HttpMethod.Put, u.Node(), largest, u.Token);
        Assert.Equal(200, put.Status);
        Assert.Equal(largest, await Host.StoredAsync(u.Id));

        var deepest = Nested(29); // 2 path segments + 29 levels = 31
        Assert.Equal(200, (await Host.SendAsync(HttpMethod.Put, u.Node(), deepest, u.Token)).Status);
        Assert.Equal(deepest, await Host.StoredAsync(u.Id));
        // One segment deeper in the path, so one level less in the body: 3 + 28 = 31.
        Assert.Equal(200, (await Host.SendAsync(HttpMethod.Put, u.Node("m"), Nested(28), u.Token)).Status);
    }

    [StoreFact]
    public async Task Sign_in_and_analytics_refuse_bad_bodies_without_a_5xx()
    {
        var u = await Host.RegisterAsync();
        // The batch of 1001 events is about 48 KB and each event is well formed, so its 400 comes
        // from the number of events and not from the size.
        var cases = new (string Path, string Body, int Status)[]
        {
            ("/auth/register", "[]", 400),
            ("/auth/register", "\"alice\"", 400),
            ("/auth/register", "{\"user\":\"alice\"}", 400),
            ("/auth/register", "{\"user\":\"alice\",\"password\":5}", 400),
            ("/auth/register", "{\"user\":\"  \",\"password\":\"p\"}", 400),
            ("/auth/register", "{\"user\":\"a\\u0000b\",\"password\":\"p\"}", 400),
            ("/auth/register", "{\"user\":\"" + new string('n', 65) + "\",\"password\":\"p\"}", 400),
            ("/auth/register", "{\"user\":\"alice2\",\"password\":\"p\",\"first_name\":7}", 400),
            ("/auth/login", "{\"user\":", 400),
            ("/auth/login", "null", 400),
            ("/analytics/events", "[]", 400),
            ("/analytics/events", "{\"events\":{}}", 400),
            ("/analytics/events", "{\"events\":[]}", 400),
            ("/analytics/events", "{\"events\":[{\"name\":\"x\",\"parameter\":{\"name\":\"x\",\"value\":1.5}}]}", 400),
            ("/analytics/events", "{\"events\":[{\"name\":\"x\",\"parameter\":{\"name\":\"x\",\"value\":[1]}}]}", 400),
            ("/analytics/events", "{\"events\":[{\"name\":\"\",\"parameter\":{\"name\":\"x\",\"value\":1}}]}", 400),
            ("/analytics/events", "{\"events\":[{\"name\":\"x\",\"parameter\":{\"name\":\"x\",\"value\":1},\"time\":\"yesterday\"}]}", 400),
            ("/analytics/events", "{\"events\":[" + string.Join(',', Enumerable.Repeat("{\"name\":\"x\",\"parameter\":{\"name\":\"x\",\"value\":1}}", 1001)) + "]}", 400),
            ("/analytics/events", Text(Limit + 1), 413),
        };
        foreach (var c in cases)
        {
            var reply = await Host.SendAsync(HttpMethod.Post, c.Path, c.Body, c.Path == "/auth/login" ? null : u.Token);
            Assert.True(reply.Status == c.Status, $"{c.Path} {c.Body[..Math.Min(60, c.Body.Length)]}: {reply.Status} {reply.Body}");
        }
        var summary = await Host.SendAsync(HttpMethod.Get, "/analytics/summary");
        // Several refused batches held events named x, so the name would show up here if any part
        // of one had been stored.
        Assert.DoesNotContain("\"x\"", summary.Body, StringComparison.Ordinal);
        // That request had a usable name and password and only a bad first_name, so this shows
        // that no account is created before all fields are checked.
        Assert.Null(await Host.Store.FindAccountByNameAsync("alice2", CancellationToken.None));
    }
}
