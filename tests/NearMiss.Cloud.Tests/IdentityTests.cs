/*
 * Walks through the account requests over HTTP and compares most answers as exact text, so field
 * order and error wording are part of what is checked. Tokens are judged in two ways: Host.Signer
 * validates those the service hands out, and it also issues expired or ownerless ones for the
 * service to refuse. Each test registers its own users, so the tests do not depend on each other's
 * accounts.
 */
using System.Text.Json;
using NearMiss.Cloud.Tests.Support;

namespace NearMiss.Cloud.Tests;

/// <summary>Sign-up, sign-in, renewal and the profile and picture requests, as the game will use them.</summary>
public abstract class IdentityTests : StoreSuite
{
    protected IdentityTests(HostFixture fixture) : base(fixture) { }

    /// <summary>
    /// The document is not disposed here, because the returned element reads from its memory and
    /// would stop working.
    /// </summary>
    private static JsonElement Parse(Reply reply) => JsonDocument.Parse(reply.Body).RootElement;

    [StoreFact]
    public async Task Register_then_login_answer_the_same_user_with_a_30_day_token_and_names_are_unique_regardless_of_case()
    {
        // The random part keeps the name from clashing with an account already in the store, which
        // would turn the first 200 into a 409.
        var name = "Driver" + Guid.NewGuid().ToString("N")[..8];
        var registered = await Host.SendAsync(HttpMethod.Post, "/auth/register", $"{{\"user\":\"{name}\",\"password\":\"s3cret\"}}");
        Assert.Equal(200, registered.Status);
        var id = Parse(registered).GetProperty("userId").GetString()!;
        // Sixteen digits with no leading zero.
        Assert.Matches("^[1-9][0-9]{15}$", id);
        var expires = DateTimeOffset.Parse(Parse(registered).GetProperty("expiresAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The minute on either side allows for the time between the service's clock reading and
        // this one.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1), TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));

        var taken = await Host.SendAsync(HttpMethod.Post, "/auth/register", $"{{\"user\":\"{name.ToUpperInvariant()}\",\"password\":\"other\"}}");
        Assert.Equal((409, "{\"error\":\"User name is taken\"}"), (taken.Status, taken.Body));

        // Spaces around the name and its case are ignored at sign-in. The password gets no such
        // treatment, as the refusals below show.
        var login = await Host.SendAsync(HttpMethod.Post, "/auth/login", $"{{\"user\":\" {name.ToLowerInvariant()} \",\"password\":\"s3cret\"}}");
        Assert.Equal(200, login.Status);
        Assert.Equal(id, Parse(login).GetProperty("userId").GetString());
        Assert.Equal(id, Host.Signer.Validate(Parse(login).GetProperty("token").GetString()));

        // Wrong case, a trailing space and an unknown name must all give the same answer, so a
        // caller cannot tell whether the name exists.
        foreach (var (user, password) in new[] { (name, "S3cret"), (name, "s3cret "), ("nobody-" + name, "s3cret") })
        {
            var refused = await Host.SendAsync(HttpMethod.Post, "/auth/login", JsonSerializer.Serialize(new { user, password }));
            Assert.Equal((401, "{\"error\":\"Wrong user name or password\"}"), (refused.Status, refused.Body));
        }
    }

    [StoreFact]
    public async Task Renewal_gives_a_fresh_token_for_a_valid_one_and_refuses_expired_forged_or_unknown_ones()
    {
        var u = await Host.RegisterAsync();
        var renewed = await Host.SendAsync(HttpMethod.Post, "/auth/renew", token: u.Token);
        Assert.Equal(200, renewed.Status);
        Assert.Equal(u.Id, Host.Signer.Validate(Parse(renewed).GetProperty("token").GetString()));

        // Issued 30 days and one second ago for 30 days, so it is only a second past its end.
        var expired = Host.Signer.Issue(u.Id, DateTimeOffset.UtcNow.AddDays(-30).AddSeconds(-1), TimeSpan.FromDays(30)).Token;
        var forged = new NearMiss.Cloud.Identity.TokenSigner(new byte[32], TimeProvider.System, TimeSpan.FromDays(30)).Issue(u.Id).Token;
        // Properly signed and in date, but no account has this id, so the signature alone must not
        // be enough to renew.
        var unknown = Host.Signer.Issue("1234567890123456").Token;
        // The empty entry sends no auth parameter at all, which covers a request without a token.
        foreach (var token in new[] { expired, forged, unknown, "", "garbage" })
        {
            var reply = await Host.SendAsync(HttpMethod.Post, "/auth/renew" + (token.Length > 0 ? "?auth=" + token : ""));
            Assert.Equal((401, "{\"error\":\"Permission denied\"}"), (reply.Status, reply.Body));
        }
    }

    [StoreFact]
    public async Task The_profile_request_answers_the_fields_asked_for_and_a_missing_last_name_is_empty()
    {
        var u = await Host.RegisterAsync(firstName: "Mia", lastName: "Road");
        // The nested friends selection must be parsed as a single field despite its inner commas.
        // It is answered with an empty data list.
        var fields = "/me?fields=id,first_name,last_name,friends.limit(100).fields(name,id,picture.width(256).height(256))";
        var me = await Host.SendAsync(HttpMethod.Get, fields + "&access_token=" + u.Token);
        Assert.Equal((200, $"{{\"id\":\"{u.Id}\",\"first_name\":\"Mia\",\"last_name\":\"Road\",\"friends\":{{\"data\":[]}}}}"), (me.Status, me.Body));

        var plain = await Host.RegisterAsync();
        var mine = await Host.SendAsync(HttpMethod.Get, "/me", token: plain.Token);
        // Without a fields parameter the answer has the id and both names but no friends. The
        // first name comes back as the user name here.
        Assert.Equal($"{{\"id\":\"{plain.Id}\",\"first_name\":\"{plain.Name}\",\"last_name\":\"\"}}", mine.Body);
        Assert.Equal(401, (await Host.SendAsync(HttpMethod.Get, fields)).Status);
    }

    [StoreFact]
    public async Task The_picture_request_answers_a_png_of_the_asked_size_for_a_known_user_only()
    {
        var u = await Host.RegisterAsync();
        // Sent through the plain client because the answer is binary, and without a token.
        using var response = await Host.Client.GetAsync($"/{u.Id}/picture?width=240&height=240&type=square&redirect=true");
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = PngReader.Read(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((240, 240), (png.Width, png.Height));

        // With redirect=false the answer is JSON describing the picture, and type=large stands for
        // a width of 200.
        var link = await Host.SendAsync(HttpMethod.Get, $"/{u.Id}/picture?type=large&redirect=false");
        Assert.Equal(200, Parse(link).GetProperty("data").GetProperty("width").GetInt32());
        Assert.Equal(404, (await Host.SendAsync(HttpMethod.Get, "/1111111111111111/picture")).Status);
        // The user exists, so these two 400s come from the bad width and type and not from the id.
        Assert.Equal(400, (await Host.SendAsync(HttpMethod.Get, $"/{u.Id}/picture?width=-3")).Status);
        Assert.Equal(400, (await Host.SendAsync(HttpMethod.Get, $"/{u.Id}/picture?type=huge")).Status);
    }
}
