/*
 * Runs one test over 160 cells: two ways to pass a token, five actors, four methods and four
 * targets. Each cell reseeds both users' nodes, builds a token and a path, sends one request, then
 * compares the answer and both stored nodes with values worked out from the same loop variables.
 * Mismatches gather in one list that is asserted after the loops, so a single run reports every
 * wrong cell. The class is abstract and runs through derived classes.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>
/// Who may do what in the tree: every actor × method × target, by bearer header and by ?auth=. Only a valid token
/// on its own user's node is let through; every other cell answers 401 {"error":"Permission denied"} and leaves
/// both users' nodes as they were.
/// </summary>
public abstract class AccessMatrixTests : StoreSuite
{
    /// <summary>
    /// The first three carry no valid token. For them user a counts as the claimed user, so Own
    /// means a's node.
    /// </summary>
    private enum Actor { NoToken, Expired, Forged, UserA, UserB }

    /// <summary>
    /// Own and Another are relative to the claimed user. The other two lie above both nodes, so a
    /// write let through there could hit both users.
    /// </summary>
    private enum Target { Own, Another, AllUserData, Root }

    private static readonly HttpMethod[] Methods = [HttpMethod.Get, HttpMethod.Put, HttpMethod.Patch, HttpMethod.Delete];

    protected AccessMatrixTests(HostFixture fixture) : base(fixture) { }

    [StoreFact]
    public async Task Every_cell_answers_as_the_rule_says_and_a_refused_one_changes_nothing()
    {
        var a = await Host.RegisterAsync();
        var b = await Host.RegisterAsync();
        // Its tokens name the real user a, so the refusal expected for them cannot come from an
        // unknown id.
        var forger = new NearMiss.Cloud.Identity.TokenSigner(new byte[32], TimeProvider.System, TimeSpan.FromDays(30));
        var failures = new List<string>();
        foreach (var byQuery in new[] { false, true })
            foreach (var actor in Enum.GetValues<Actor>())
                foreach (var method in Methods)
                    foreach (var target in Enum.GetValues<Target>())
                    {
                        var seedA = $"{{\"who\":\"{a.Id}\",\"n\":1}}";
                        var seedB = $"{{\"who\":\"{b.Id}\",\"n\":1}}";
                        // Written afresh for each cell, because an allowed PUT, PATCH or DELETE in
                        // an earlier cell has changed a node.
                        await Host.SeedAsync(a.Id, seedA);
                        await Host.SeedAsync(b.Id, seedB);

                        var (claimed, other) = actor == Actor.UserB ? (b, a) : (a, b);
                        // The expired token was issued 31 days ago for 30 days, so it ran out a
                        // day ago.
                        var token = actor switch
                        {
                            Actor.NoToken => null,
                            Actor.Expired => Host.Signer.Issue(a.Id, DateTimeOffset.UtcNow.AddDays(-31), TimeSpan.FromDays(30)).Token,
                            Actor.Forged => forger.Issue(a.Id).Token,
                            Actor.UserA => a.Token,
                            _ => b.Token,
                        };
                        var path = target switch
                        {
                            Target.Own => claimed.Node(),
                            Target.Another => other.Node(),
                            Target.AllUserData => "/AllUserData.json",
                            _ => "/.json",
                        };
                        var body = method == HttpMethod.Put ? "{\"who\":\"x\",\"n\":2}" : method == HttpMethod.Patch ? "{\"n\":3}" : null;
                        if (byQuery && token is not null) path += "?auth=" + Uri.EscapeDataString(token);
                        var reply = await Host.SendAsync(method, path, body, byQuery ? null : token);

                        // The "or" belongs to the pattern and binds before &&, so both users need
                        // Own: 16 of the 160 cells are allowed.
                        var allowed = actor is Actor.UserA or Actor.UserB && target == Target.Own;
                        var cell = $"{(byQuery ? "?auth=" : "bearer")} {actor} {method} {target}";
                        if (allowed && reply.Status != 200) failures.Add($"{cell}: expected 200, got {reply}");
                        if (!allowed && (reply.Status != 401 || reply.Body != "{\"error\":\"Permission denied\"}")) failures.Add($"{cell}: expected 401 Permission denied, got {reply}");

                        var claimedSeed = claimed == a ? seedA : seedB;
                        // A refused cell must leave the seed. An allowed PATCH changes only n,
                        // from 1 to 3, and keeps who.
                        var expectedClaimed = !allowed ? claimedSeed : method.Method switch
                        {
                            "PUT" => "{\"who\":\"x\",\"n\":2}",
                            "PATCH" => claimedSeed.Replace("\"n\":1", "\"n\":3", StringComparison.Ordinal),
                            "DELETE" => null,
                            _ => claimedSeed,
                        };
                        var storedClaimed = await Host.StoredAsync(claimed.Id);
                        var storedOther = await Host.StoredAsync(other.Id);
                        if (storedClaimed != expectedClaimed) failures.Add($"{cell}: {claimed.Name}'s node is {storedClaimed ?? "missing"}, expected {expectedClaimed ?? "missing"}");
                        if (storedOther != (other == a ? seedA : seedB)) failures.Add($"{cell}: the other user's node changed to {storedOther ?? "missing"}");
                    }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }
}
