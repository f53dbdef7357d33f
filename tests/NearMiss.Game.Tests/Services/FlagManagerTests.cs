/*
 * Checks how the player's country is settled and turned into a name and a flag. A small local
 * server plays the lookup service, with its address written to the settings before the run starts.
 * FlagManager.Instance begins the work, frames are stepped until GetIsReady, and the result is
 * compared with both the getters and the stored preference. The last test compares the painted
 * flags with the shipped code table.
 */
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Tests.Services;

public class FlagManagerTests
{
    private static HeadlessRunner RunWithGeoIp(TinyHttpServer server) =>
        new(DateTimeManagerTests.DataFolderWithSettings("{\"geoIpUrl\":\"" + server.Url + "\"}"));

    [Fact]
    public void GeoIpAnswerVN_StoresLowerCase_AndTakesNameAndFlagFromTheShippedTable()
    {
        using var server = new TinyHttpServer(200, "{\"ip\":\"203.0.113.9\",\"country\":\"VN\"}");
        using var run = RunWithGeoIp(server);
        var flags = FlagManager.Instance;
        // Ready means the question is settled, whether or not a country was found, so the same
        // wait serves the unusable answers below.
        TinyHttpServer.WaitForAnswer(run, () => flags.GetIsReady(), "country settled");
        Assert.Equal(1, server.Requests);
        // The answer's "VN" is lowered before it is stored; the table and the flag pictures are
        // looked up by that lower-case code.
        Assert.Equal("vn", Preferences.GetString(FlagManager.CountryKey, ""));
        Assert.Equal("vn", flags.GetMyCountryCode());
        Assert.Equal("Vietnam", flags.GetMyContryName());
        Assert.Equal("vn", flags.GetMyContryFlag()!.name);
        Assert.True(flags.cachedData.Count >= 20);
        // A code missing from the table gives the name "unknown" and a null flag, so callers must
        // allow for no picture.
        Assert.Equal("unknown", flags.GetCountryNane("zz"));
        Assert.Null(flags.GetCountryFlag("zz"));
        Assert.Equal("Japan", flags.GetCountryNane("jp"));
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("")]
    [InlineData("{\"country\":\"\"}")]
    [InlineData("[\"VN\"]")]
    public void UnusableAnswer_CountsAsUnknown_AndIsStoredSoTheNextStartAsksAgain(string answer)
    {
        // Text that is not JSON, an empty body, an empty country and an array at the root all end
        // as "unknown" instead of throwing.
        Assert.Equal("unknown", FlagManager.ParseCountryAnswer(answer));
        using var server = new TinyHttpServer(200, answer);
        using var run = RunWithGeoIp(server);
        var flags = FlagManager.Instance;
        TinyHttpServer.WaitForAnswer(run, () => flags.GetIsReady(), "country settled");
        Assert.Equal(("unknown", "unknown"), (flags.GetMyCountryCode(), flags.GetMyContryName()));
        Assert.Null(flags.GetMyContryFlag());
        Assert.Equal("unknown", Preferences.GetString(FlagManager.CountryKey, ""));
    }

    [Fact]
    public void AStoredCountry_IsNeverAskedAgain_AndNoAddressMeansNoRequest()
    {
        using (var run = new HeadlessRunner())
        {
            var flags = FlagManager.Instance;
            run.Frames(2);
            Assert.True(flags.GetIsReady());
            // Without an address the country settles as "unknown" within two frames, and no
            // request is left pending.
            Assert.Equal("unknown", flags.GetMyCountryCode());
            Assert.Equal(0, WebRequestSystem.Current!.PendingCount);
        }
        using var server = new TinyHttpServer(200, "{\"country\":\"FR\"}");
        using var second = RunWithGeoIp(server);
        // Has to be set before the first read of FlagManager.Instance, which looks for a stored
        // country before it asks the server. The server would answer FR, so "de" with zero
        // requests shows that the stored value won.
        Preferences.SetString(FlagManager.CountryKey, "de");
        var f = FlagManager.Instance;
        second.Frames(2);
        Assert.Equal(("de", "Germany"), (f.GetMyCountryCode(), f.GetMyContryName()));
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void EveryShippedFlag_HasATableEntry_AndAPaintedPicture()
    {
        using var run = new HeadlessRunner();
        var table = Resources.Load<CodeInfo[]>(FlagManager.TableResource)!;
        var pictures = FlagPictures.Build();
        Assert.True(pictures.Length >= 20);
        foreach (var t in pictures)
        {
            // Pictures are matched to table entries by name, so a new flag needs an entry whose
            // code equals its picture's name.
            Assert.Contains(table, e => e.code == t.name);
            var first = t.GetPixel(0, 0);
            bool varied = false;
            // Looks for one pixel that differs from the corner and stops there; a picture of a
            // single colour fails under its own name.
            for (int y = 0; y < t.height && !varied; y++)
                for (int x = 0; x < t.width && !varied; x++) varied = t.GetPixel(x, y) != first;
            Assert.True(varied, t.name);
        }
    }
}
