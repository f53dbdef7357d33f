/*
 * Checks over HTTP how users read, write, patch and delete their own nodes, and how If-Match
 * guards those writes. Each test registers its own users, so tests sharing one host do not meet
 * each other's data. Requests go through Host.SendAsync, while SeedAsync and StoredAsync reach the
 * store directly to prepare a node or to confirm what was really kept. A subclass per store
 * supplies the fixture, and StoreFact settles whether its tests run.
 */
using NearMiss.Cloud.Tests.Support;
using NearMiss.Cloud.Tree;

namespace NearMiss.Cloud.Tests;

/// <summary>What the tree answers a user working on their own node: values, entity tags and compare-and-set.</summary>
public abstract class TreeApiTests : StoreSuite
{
    protected TreeApiTests(HostFixture fixture) : base(fixture) { }

    /// <summary>
    /// A missing node is no error: it answers 200 with the text null and that text's tag, which a
    /// client can send back to write only while the node is still missing.
    /// </summary>
    [StoreFact]
    public async Task A_missing_node_reads_null_with_the_tag_of_null_and_a_write_reads_back_with_the_same_tag()
    {
        var u = await Host.RegisterAsync();
        var missing = await Host.SendAsync(HttpMethod.Get, u.Node(), token: u.Token);
        Assert.Equal((200, "null", ETags.Of("null")), (missing.Status, missing.Body, missing.ETag));

        // The spaces matter: the answer is the compact text, with key order and the null member
        // kept, and the tag belongs to that text, not to the one sent.
        var put = await Host.SendAsync(HttpMethod.Put, u.Node(), "{ \"cash\" : 12, \"m_usrn\": null, \"ac\": [1, 2] }", u.Token);
        Assert.Equal(200, put.Status);
        Assert.Equal("{\"cash\":12,\"m_usrn\":null,\"ac\":[1,2]}", put.Body);
        var read = await Host.SendAsync(HttpMethod.Get, u.Node(), token: u.Token);
        Assert.Equal((put.Body, put.ETag), (read.Body, read.ETag));
        Assert.Equal(ETags.Of(put.Body), put.ETag);
    }

    [StoreFact]
    public async Task Writing_twice_keeps_the_second_text_whole_and_silent_writes_answer_204()
    {
        var u = await Host.RegisterAsync();
        await Host.SendAsync(HttpMethod.Put, u.Node(), "{\"a\":1,\"b\":{\"c\":2}}", u.Token);
        // A PUT replaces the node, so a and b must be gone afterwards. The silent form drops the
        // body but still returns the new tag, which lets a client carry on with compare-and-set
        // without another read.
        var second = await Host.SendAsync(HttpMethod.Put, u.Node() + "?print=silent", "{\"z\":true}", u.Token);
        Assert.Equal(204, second.Status);
        Assert.Equal("", second.Body);
        Assert.Equal(ETags.Of("{\"z\":true}"), second.ETag);
        Assert.Equal("{\"z\":true}", await Host.StoredAsync(u.Id));
    }

    [StoreFact]
    public async Task Paths_below_the_user_node_read_and_write_children()
    {
        var u = await Host.RegisterAsync();
        await Host.SeedAsync(u.Id, "{\"cash\":5,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\"}");
        // The cases run in order on one node, and each starts from what the one before it left, so
        // adding or moving a case changes the Stored text of those after it. Stored is the whole
        // user node, whatever path was addressed. Writing null, by PUT or as a PATCH member,
        // removes the key, and array elements can be read by index (ac/1 of [7,8,9] is 8) but not
        // written.
        var cases = new (HttpMethod Method, string Below, string? Body, int Status, string Answer, string Stored)[]
        {
            (HttpMethod.Get, "AG/ta", null, 200, "300", "{\"cash\":5,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\"}"),
            (HttpMethod.Get, "ac/1", null, 200, "8", "{\"cash\":5,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\"}"),
            (HttpMethod.Get, "nothing/here", null, 200, "null", "{\"cash\":5,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\"}"),
            (HttpMethod.Put, "cash", "6", 200, "6", "{\"cash\":6,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\"}"),
            (HttpMethod.Put, "new/deep", "\"v\"", 200, "\"v\"", "{\"cash\":6,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":\"x\",\"new\":{\"deep\":\"v\"}}"),
            // a scalar that gains a child becomes an object
            (HttpMethod.Put, "m_FbID/part", "1", 200, "1", "{\"cash\":6,\"AG\":{\"ta\":300},\"ac\":[7,8,9],\"m_FbID\":{\"part\":1},\"new\":{\"deep\":\"v\"}}"),
            (HttpMethod.Patch, "AG", "{\"ta\":120,\"mv\":1}", 200, "{\"ta\":120,\"mv\":1}", "{\"cash\":6,\"AG\":{\"ta\":120,\"mv\":1},\"ac\":[7,8,9],\"m_FbID\":{\"part\":1},\"new\":{\"deep\":\"v\"}}"),
            (HttpMethod.Patch, "", "{\"new\":null,\"m_FbID\":\"-1\"}", 200, "{\"new\":null,\"m_FbID\":\"-1\"}", "{\"cash\":6,\"AG\":{\"ta\":120,\"mv\":1},\"ac\":[7,8,9],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Put, "ac/1", "5", 400, "{\"error\":\"Cannot write inside an array; write the whole array\"}", "{\"cash\":6,\"AG\":{\"ta\":120,\"mv\":1},\"ac\":[7,8,9],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Patch, "ac", "{\"0\":5}", 400, "{\"error\":\"Cannot write inside an array; write the whole array\"}", "{\"cash\":6,\"AG\":{\"ta\":120,\"mv\":1},\"ac\":[7,8,9],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Put, "ac", "[1]", 200, "[1]", "{\"cash\":6,\"AG\":{\"ta\":120,\"mv\":1},\"ac\":[1],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Delete, "AG", null, 200, "null", "{\"cash\":6,\"ac\":[1],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Put, "cash", "null", 200, "null", "{\"ac\":[1],\"m_FbID\":\"-1\"}"),
            (HttpMethod.Delete, "", null, 200, "null", "(missing)"),
        };
        foreach (var c in cases)
        {
            var reply = await Host.SendAsync(c.Method, u.Node(c.Below), c.Body, u.Token);
            // Names the failing case, which a bare assertion inside the loop would not.
            var step = $"{c.Method} {c.Below} {c.Body}";
            Assert.True(c.Status == reply.Status, $"{step}: status {reply}");
            Assert.True(c.Answer == reply.Body, $"{step}: answer {reply.Body}");
            // No stored node reads as null and is compared as "(missing)", the state after the
            // last DELETE.
            Assert.True(c.Stored == (await Host.StoredAsync(u.Id) ?? "(missing)"), $"{step}: stored {await Host.StoredAsync(u.Id)}");
        }
    }

    [StoreFact]
    public async Task A_write_with_a_stale_tag_is_refused_with_412_the_current_tag_and_value()
    {
        var u = await Host.RegisterAsync();
        var first = await Host.SendAsync(HttpMethod.Put, u.Node(), "{\"mNumberOfAction\":12}", u.Token);
        // This write passes with the tag of the 12 and stores 30, which makes first.ETag stale for
        // everything below.
        var other = await Host.SendAsync(HttpMethod.Put, u.Node(), "{\"mNumberOfAction\":30}", u.Token, ifMatch: first.ETag);
        Assert.Equal(200, other.Status);

        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Patch, HttpMethod.Delete })
        {
            var stale = await Host.SendAsync(method, u.Node(), method == HttpMethod.Delete ? null : "{\"mNumberOfAction\":13}", u.Token, ifMatch: first.ETag);
            // A refusal brings the current value and its tag, so a client can retry without a
            // separate read.
            Assert.Equal((412, "{\"mNumberOfAction\":30}", other.ETag), (stale.Status, stale.Body, stale.ETag));
        }
        Assert.Equal("{\"mNumberOfAction\":30}", await Host.StoredAsync(u.Id));

        // the current tag, unquoted, "*" for an existing node and a list holding it all pass
        foreach (var tag in new[] { other.ETag!, other.ETag!.Trim('"'), "*", "\"zzz\", " + other.ETag })
        {
            // Writing the same 30 each time keeps the tag the same, since it depends on the text
            // alone; any other value would make the following rounds fail with 412.
            var reply = await Host.SendAsync(HttpMethod.Put, u.Node(), "{\"mNumberOfAction\":30}", u.Token, ifMatch: tag);
            Assert.True(reply.Status == 200, $"If-Match {tag}: {reply}");
        }
        // a first write that must not overwrite anything: the tag of null passes only while the node is missing
        var v = await Host.RegisterAsync();
        // The first write finds no node and passes; the second sends the same tag, but the node
        // now holds 1, so it is refused.
        Assert.Equal(200, (await Host.SendAsync(HttpMethod.Put, v.Node(), "1", v.Token, ifMatch: ETags.Of("null"))).Status);
        Assert.Equal(412, (await Host.SendAsync(HttpMethod.Put, v.Node(), "2", v.Token, ifMatch: ETags.Of("null"))).Status);
        var w = await Host.RegisterAsync();
        // "*" asks for a node that exists, so it fails for a new user, where the tag of null would
        // pass.
        Assert.Equal(412, (await Host.SendAsync(HttpMethod.Put, w.Node(), "2", w.Token, ifMatch: "*")).Status);
    }

    [StoreFact]
    public async Task Clients_racing_with_compare_and_set_lose_no_update()
    {
        // Each worker must land 25 increments of one, so 8 workers have to leave exactly 200; a
        // lower total means that one write silently replaced another.
        const int clients = 8;
        const int increments = 25;
        var u = await Host.RegisterAsync();
        await Host.SendAsync(HttpMethod.Put, u.Node(), "{\"mNumberOfAction\":0}", u.Token);
        var conflicts = 0;
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            using var client = Host.NewClient();
            var current = await Host.SendAsync(HttpMethod.Get, u.Node(), token: u.Token, client: client);
            // Only an accepted write advances the loop. If two workers hold 5 and one stores 6,
            // the other gets 412 with the value 6 and its tag, and tries 7 next.
            for (var done = 0; done < increments;)
            {
                var count = System.Text.Json.JsonDocument.Parse(current.Body).RootElement.GetProperty("mNumberOfAction").GetInt32();
                var reply = await Host.SendAsync(HttpMethod.Put, u.Node(), $"{{\"mNumberOfAction\":{count + 1}}}", u.Token, current.ETag, client);
                if (reply.Status == 200)
                {
                    done++;
                    // The answer to an accepted PUT is the stored text with its tag, so it serves
                    // as the next read.
                    current = reply;
                }
                else
                {
                    Assert.Equal(412, reply.Status);
                    // Workers run on several threads, so a plain increment could lose counts.
                    Interlocked.Increment(ref conflicts);
                    current = reply; // the refusal carries the current value and tag
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        Assert.Equal($"{{\"mNumberOfAction\":{clients * increments}}}", await Host.StoredAsync(u.Id));
        // Without a single collision the right total would prove nothing about compare-and-set.
        Assert.True(conflicts > 0, "the clients never collided, so the race was not tried");
    }
}
