/*
 * Exercises single parts of the service directly, without a host or a store. Each test builds what
 * it needs: a clock moved by hand for token expiry, in-memory configuration for the settings, a
 * temporary folder for the signing key. Pictures are painted and then decoded with PngReader, so
 * the checks look at pixels and not at PNG bytes. Most edge cases stand in tables of inputs with
 * the result expected for each.
 */
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using NearMiss.Cloud.Avatars;
using NearMiss.Cloud.Hosting;
using NearMiss.Cloud.Identity;
using NearMiss.Cloud.Tests.Support;
using NearMiss.Cloud.Tree;

namespace NearMiss.Cloud.Tests;

/// <summary>The service's pieces on their own: tokens, passwords, tags, settings, the signing key file, pictures, redaction.</summary>
public sealed class UnitTests
{
    /// <summary>
    /// Time stands still until a test sets Now, so expiry can be checked to the second without
    /// waiting.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_token_holds_until_it_expires_and_any_change_to_it_breaks_it()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero));
        var signer = new TokenSigner(new byte[32].Select((_, i) => (byte)i).ToArray(), clock, TimeSpan.FromDays(30));
        var token = signer.Issue("1234567890123456").Token;
        Assert.Equal("1234567890123456", signer.Validate(token));
        // The token lasts 30 days: it is still valid one second before that, and refused at
        // exactly 30 days.
        clock.Now = clock.Now.AddDays(30).AddSeconds(-1);
        Assert.Equal("1234567890123456", signer.Validate(token));
        clock.Now = clock.Now.AddSeconds(1);
        Assert.Null(signer.Validate(token));
        // Back to day 29, inside the lifetime, so the refusals below come from the changes and not
        // from expiry.
        clock.Now = clock.Now.AddDays(-1);

        var (body, signature) = (token.Split('.')[0], token.Split('.')[1]);
        // Encoded as base64url, without padding and with - and _ for + and /, and with an expiry
        // far ahead, so that the signature is what has to give it away.
        var otherUser = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"sub\":\"6543210987654321\",\"iat\":0,\"exp\":99999999999}")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The second case changes the signature's last character but one, because the last
        // character of unpadded base64 can carry unused bits, and changing it might decode to the
        // same bytes. The final case is properly issued, but under another key.
        var broken = new[]
        {
            otherUser + "." + signature, // another user under this signature
            body + "." + signature[..^2] + (signature[^2] == 'A' ? "B" : "A") + signature[^1],
            body + "x." + signature,
            body + "." + signature + ".x",
            body, "." + signature, body + ".", "", "not a token", new string('a', 5000),
            new TokenSigner(new byte[32], clock, TimeSpan.FromDays(30)).Issue("1234567890123456").Token,
        };
        // Malformed input gives null and not an exception, from the empty string up to 5000
        // characters without a dot.
        foreach (var t in broken) Assert.Null(signer.Validate(t));
        // One byte short of the 32-byte keys accepted above, which pins the minimum length from
        // both sides.
        Assert.Throws<ArgumentException>(() => new TokenSigner(new byte[31], clock, TimeSpan.FromDays(1)));
    }

    [Fact]
    public async Task Passwords_are_salted_and_only_the_same_password_verifies()
    {
        // Far fewer iterations than the default 210,000, which keeps the test quick.
        using var hasher = new PasswordHasher(10_000, 1);
        var first = hasher.Hash("hunter2");
        Assert.StartsWith("pbkdf2-sha512$10000$", first, StringComparison.Ordinal);
        Assert.NotEqual(first, hasher.Hash("hunter2"));
        // Verify is static and gets nothing but the password and the stored text, so the salt and
        // iteration count must come from that text.
        Assert.True(PasswordHasher.Verify("hunter2", first));
        Assert.True(await hasher.VerifyAsync("hunter2", await hasher.HashAsync("hunter2", CancellationToken.None), CancellationToken.None));
        foreach (var wrong in new[] { "Hunter2", "hunter2 ", "", "hunter" }) Assert.False(PasswordHasher.Verify(wrong, first));
        // An unusable stored value counts as a wrong password and must not throw: missing fields,
        // a count that is no number, zero or beyond an int, broken base64, or another scheme.
        foreach (var stored in new[] { "", "plain", "pbkdf2-sha512$x$AA==$AA==", "pbkdf2-sha512$0$AA==$AA==", "pbkdf2-sha512$10$***$AA==", "md5$1$AA==$AA==", "pbkdf2-sha512$99999999999$AA==$AA==" })
            Assert.False(PasswordHasher.Verify("hunter2", stored));
    }

    /// <summary>
    /// The flags say whether the node exists and whether the header should match. Missing quotes
    /// are forgiven and one hit in a list is enough, but a weak W/ tag fails even with equal text,
    /// and "*" depends only on the node existing.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "\"abc\"", true, true)]
    [InlineData("abc", "\"abc\"", true, true)]
    [InlineData("\"x\", \"abc\"", "\"abc\"", true, true)]
    [InlineData("W/\"abc\"", "\"abc\"", true, false)]
    [InlineData("\"abd\"", "\"abc\"", true, false)]
    [InlineData("*", "\"abc\"", true, true)]
    [InlineData("*", "\"abc\"", false, false)]
    [InlineData("", "\"abc\"", true, false)]
    public void If_match_compares_strong_tags(string header, string current, bool exists, bool matches) =>
        Assert.Equal(matches, ETags.Matches(header, current, exists));

    /// <summary>
    /// Null marks a path that must be refused, and the empty string is the root. Empty segments are
    /// dropped, so /AllUserData//123/.json has two keys; a dot or dollar sign inside a key, or a
    /// missing .json ending, is refused.
    /// </summary>
    [Theory]
    [InlineData("/.json", "")]
    [InlineData("/AllUserData//123/.json", "AllUserData/123")]
    [InlineData("/AllUserData/123/m_Everything/Car3 Color.json", "AllUserData/123/m_Everything/Car3 Color")]
    [InlineData("/AllUserData/a.b.json", null)]
    [InlineData("/AllUserData/x$.json", null)]
    [InlineData("/AllUserData/123", null)]
    public void Paths_split_into_valid_keys(string requestPath, string? segments)
    {
        var ok = TreePath.TryParse(requestPath, out var path, out _);
        Assert.Equal(segments is not null, ok);
        if (ok) Assert.Equal(segments, string.Join('/', path!.Segments));
    }

    [Fact]
    public void Settings_are_checked_and_name_the_setting_that_is_wrong()
    {
        // Adds the section prefix, so TokenDays is read as Cloud:TokenDays, the full name the
        // error messages must contain.
        static CloudOptions Read(params (string Key, string Value)[] pairs) => CloudOptions.FromConfiguration(
            new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>("Cloud:" + p.Key, p.Value))).Build());

        var defaults = Read();
        Assert.Equal(("sqlite", 30.0, 210_000), (defaults.Storage, defaults.TokenLifetime.TotalDays, defaults.PasswordIterations));
        Assert.EndsWith("NearMiss.Cloud", defaults.DataDir, StringComparison.Ordinal);
        // The spelling PostgreSQL is normalised to postgres. It passes only with a connection, as
        // the case without one below shows.
        Assert.Equal("postgres", Read(("Storage", "PostgreSQL"), ("Connection", "Host=x")).Storage);
        Assert.Contains("Cloud:Storage", Assert.Throws<ArgumentException>(() => Read(("Storage", "mysql"))).Message, StringComparison.Ordinal);
        Assert.Contains("Cloud:Connection", Assert.Throws<ArgumentException>(() => Read(("Storage", "postgres"))).Message, StringComparison.Ordinal);
        Assert.Contains("Cloud:SignInBurst", Assert.Throws<ArgumentException>(() => Read(("SignInBurst", "0"))).Message, StringComparison.Ordinal);
        Assert.Contains("Cloud:TokenDays", Assert.Throws<ArgumentException>(() => Read(("TokenDays", "ten"))).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_generated_signing_key_is_kept_readable_by_its_owner_only_and_reused()
    {
        // Neither the unique folder nor data inside it exists yet, so Load has to create them; the
        // finally block deletes the unique folder with everything in it.
        var dir = Path.Combine(Path.GetTempPath(), "nearmiss-cloud-tests", Guid.NewGuid().ToString("N"), "data");
        try
        {
            var options = new CloudOptions { DataDir = dir };
            var first = SigningKey.Load(options, NullLogger.Instance);
            Assert.Equal(32, first.Length);
            // Equal bytes on the second load show that the key was kept; a new key at each start
            // would invalidate the tokens issued before.
            Assert.Equal(first, SigningKey.Load(options, NullLogger.Instance));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, SigningKey.FileName)));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // These bits are rw-r--r--, readable by everyone. Loading must return the same key
                // and also close the file to others again.
                File.SetUnixFileMode(Path.Combine(dir, SigningKey.FileName), (UnixFileMode)0b110_100_100);
                Assert.Equal(first, SigningKey.Load(options, NullLogger.Instance));
                Assert.False(DataFolder.IsOpenToOthers(Path.Combine(dir, SigningKey.FileName)));
            }
            // The length tells the sources apart: 40 bytes can only be the configured key, since
            // the file in the same folder holds 32.
            var set = Convert.ToBase64String(Enumerable.Repeat((byte)7, 40).ToArray());
            Assert.Equal(40, SigningKey.Load(new CloudOptions { DataDir = dir, SigningKey = set }, NullLogger.Instance).Length);
            // Valid base64, but only 5 bytes long; the next case is not base64 at all. Both throw
            // and do not fall back to the key file.
            Assert.Throws<ArgumentException>(() => SigningKey.Load(new CloudOptions { DataDir = dir, SigningKey = "c2hvcnQ=" }, NullLogger.Instance));
            Assert.Throws<ArgumentException>(() => SigningKey.Load(new CloudOptions { DataDir = dir, SigningKey = "not base64!" }, NullLogger.Instance));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    [Fact]
    public void An_avatar_is_a_figure_on_a_background_of_the_users_own_colour()
    {
        var a = PngReader.Read(AvatarPainter.PaintPng("1000000000000001", 64));
        var b = PngReader.Read(AvatarPainter.PaintPng("1000000000000002", 64));
        Assert.Equal(a.Rgb, PngReader.Read(AvatarPainter.PaintPng("1000000000000001", 64)).Rgb);
        // Pixel (2, 2) lies near the corner, outside the figure, so it samples the background.
        Assert.NotEqual(a.At(2, 2), b.At(2, 2));
        Assert.NotEqual(a.At(2, 2), a.At(32, 24)); // the head's middle
        Assert.NotEqual(a.At(2, 2), a.At(32, 60)); // shoulders
        // Columns 2 and 61 mirror each other in a picture 64 wide, so one row has to match at both
        // sides.
        Assert.Equal(a.At(2, 10), a.At(61, 10)); // the background runs top to bottom, the same across
        // Paint rejects a size above the maximum, whereas TrySize below pulls it into range.
        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarPainter.Paint("x", AvatarPainter.MaxSize + 1));
        // Type, width, height and the size expected: 50 when nothing is given, 200 for large, and
        // explicit numbers limited to 16 to 512, so 9999 becomes 512 and 1 becomes 16.
        var sizes = new[] { ("", "", "", 50), ("large", "", "", 200), ("square", "240", "240", 240), ("", "9999", "", 512), ("", "1", "1", 16) };
        foreach (var (type, width, height, size) in sizes)
        {
            Assert.True(ProfileEndpoints.TrySize(type, width, height, out var got));
            Assert.Equal(size, got);
        }
    }

    [Fact]
    public void The_graph_fields_list_gives_its_top_level_names()
    {
        // Commas inside parentheses do not split, so name, id and picture stay out, and friends
        // loses the calls chained to it.
        Assert.Equal(["id", "first_name", "last_name", "friends"],
            ProfileEndpoints.TopLevelFields("id,first_name,last_name,friends.limit(100).fields(name,id,picture.width(256).height(256))"));
        // An empty list falls back to the default fields, while the blanks and empty entries in
        // the next case are just dropped.
        Assert.Equal(["id", "first_name", "last_name"], ProfileEndpoints.TopLevelFields(""));
        Assert.Equal(["name"], ProfileEndpoints.TopLevelFields(" name , name,,"));
    }

    /// <summary>
    /// A named secret is blanked only up to its separator, &amp; or ;, so what follows stays
    /// readable. A token in running text goes even without a name before it, while a numeric user
    /// id in a path must survive.
    /// </summary>
    [Theory]
    [InlineData("GET /AllUserData/1.json?auth=eyJzdWIi.abc&print=silent", "GET /AllUserData/1.json?auth=***&print=silent")]
    [InlineData("GET /me?fields=id&access_token=xyz", "GET /me?fields=id&access_token=***")]
    [InlineData("Authorization: Bearer abc.def", "Authorization: Bearer ***")]
    [InlineData("Host=db;Password=hunter2;Database=x", "Host=db;Password=***;Database=x")]
    [InlineData("seen eyJzdWIiOiIxMjM0NTY3ODkwMTIzNDU2IiwiaWF0IjowLCJleHAiOjF9.2toBPnq_Y3vLMbeBsSFziVkqqTodkrcOyDzstWH8Uhs in text", "seen *** in text")]
    [InlineData("PUT /AllUserData/9824633368029895.json 200", "PUT /AllUserData/9824633368029895.json 200")]
    public void The_log_redactor_blanks_secrets_and_nothing_else(string line, string expected) => Assert.Equal(expected, LogRedactor.Redact(line));
}
