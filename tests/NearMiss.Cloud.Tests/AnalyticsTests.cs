/*
 * Posts batches to the analytics endpoint in a fixed order and then reads the summary once. Two
 * batches are accepted, with three events and one, and two are refused, so the summary must show
 * exactly four. Because the whole summary text is compared, any other event in the same store
 * would break the test.
 */
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>Batches of game events, signed in or anonymous, stored whole and counted per name.</summary>
public abstract class AnalyticsTests : StoreSuite
{
    protected AnalyticsTests(HostFixture fixture) : base(fixture) { }

    [StoreFact]
    public async Task Batches_are_stored_whole_and_counted_per_name()
    {
        var u = await Host.RegisterAsync();
        // The third event has no time and is still accepted.
        const string batch = """
            {"events":[
              {"name":"log_buy_car_3","parameter":{"name":"level","value":4},"time":"2026-12-25T10:00:00Z"},
              {"name":"log_buy_car","parameter":{"name":"car","value":3},"time":"2026-12-25T10:00:00.001Z"},
              {"name":"click_setting","parameter":{"name":"click_setting","value":"Sound1"}}
            ]}
            """;
        var stored = await Host.SendAsync(HttpMethod.Post, "/analytics/events", batch, u.Token);
        Assert.Equal((200, "{\"stored\":3}"), (stored.Status, stored.Body));
        var anonymous = "{\"events\":[{\"name\":\"log_win_level12\",\"parameter\":{\"name\":\"log_win_level12\",\"value\":12}}]}";
        Assert.Equal(200, (await Host.SendAsync(HttpMethod.Post, "/analytics/events", anonymous)).Status);
        // one bad event refuses the whole batch; a token that does not hold is refused, not taken as anonymous
        var mixed = "{\"events\":[{\"name\":\"log_camera_1\",\"parameter\":{\"name\":\"log_camera_1\",\"value\":1}},{\"name\":\"bad\"}]}";
        Assert.Equal(400, (await Host.SendAsync(HttpMethod.Post, "/analytics/events", mixed, u.Token)).Status);
        // Issued 40 days ago for 30 days. It goes with the body that was just accepted without a
        // token, so the 401 can only come from the token.
        var expired = Host.Signer.Issue(u.Id, DateTimeOffset.UtcNow.AddDays(-40), TimeSpan.FromDays(30)).Token;
        Assert.Equal(401, (await Host.SendAsync(HttpMethod.Post, "/analytics/events", anonymous, expired)).Status);

        var summary = await Host.SendAsync(HttpMethod.Get, "/analytics/summary");
        // log_camera_1 is absent although its own event was well formed, which shows the mixed
        // batch left nothing behind. log_win_level12 stays at 1 because the expired request was
        // not counted.
        Assert.Equal("{\"events\":{\"click_setting\":1,\"log_buy_car\":1,\"log_buy_car_3\":1,\"log_win_level12\":1},\"total\":4}", summary.Body);
    }
}
