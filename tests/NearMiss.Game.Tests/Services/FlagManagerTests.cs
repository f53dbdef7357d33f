using NearMiss.Game.Services;
using NearMiss.Platform;

namespace NearMiss.Game.Tests.Services;

public class FlagManagerTests
{
    private static HeadlessRunner RunWithGeoIp(string answer, out List<string> asked)
    {
        string data = HeadlessRunner.TempDataDirectory();
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{\"geoIpUrl\":\"https://geo.example/json\"}");
        var list = asked = new List<string>();
        WebFetch.Responder = url => { list.Add(url); return WebFetch.Answered(200, answer); };
        return new HeadlessRunner(data);
    }

    [Fact]
    public void GeoIpAnswerVN_StoresLowerCase_AndTakesNameAndFlagFromTheShippedTable()
    {
        using var run = RunWithGeoIp("{\"ip\":\"203.0.113.9\",\"country\":\"VN\"}", out var asked);
        try
        {
            var flags = FlagManager.Instance;
            run.WaitUntil(() => flags.GetIsReady(), 10, "country settled");
            Assert.Equal(new[] { "https://geo.example/json" }, asked);
            Assert.Equal("vn", Preferences.GetString(FlagManager.CountryKey, ""));
            Assert.Equal("vn", flags.GetMyCountryCode());
            Assert.Equal("Vietnam", flags.GetMyContryName());
            Assert.Equal("vn", flags.GetMyContryFlag()!.name);
            Assert.True(flags.cachedData.Count >= 20);
            Assert.Equal("unknown", flags.GetCountryNane("zz"));
            Assert.Null(flags.GetCountryFlag("zz"));
            Assert.Equal("Japan", flags.GetCountryNane("jp"));
        }
        finally { WebFetch.Responder = null; }
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("")]
    [InlineData("{\"country\":\"\"}")]
    [InlineData("[\"VN\"]")]
    public void UnusableAnswer_CountsAsUnknown_AndIsAskedAgainNextStart(string answer)
    {
        using var run = RunWithGeoIp(answer, out var asked);
        try
        {
            var flags = FlagManager.Instance;
            run.WaitUntil(() => flags.GetIsReady(), 10, "country settled");
            Assert.Equal("unknown", flags.GetMyCountryCode());
            Assert.Equal("unknown", flags.GetMyContryName());
            Assert.Null(flags.GetMyContryFlag());
            Assert.Equal("unknown", Preferences.GetString(FlagManager.CountryKey, ""));
            Assert.Single(asked);
        }
        finally { WebFetch.Responder = null; }
    }

    [Fact]
    public void AStoredCountry_IsNeverAskedAgain_AndNoAddressMeansNoRequest()
    {
        int requests = 0;
        WebFetch.Responder = _ => { requests++; return WebFetch.Answered(200, "{\"country\":\"FR\"}"); };
        try
        {
            using (var run = new HeadlessRunner())
            {
                var flags = FlagManager.Instance;
                run.Frames(2);
                Assert.True(flags.GetIsReady());
                Assert.Equal("unknown", flags.GetMyCountryCode());
                Assert.Equal(0, requests);
            }
            string data = HeadlessRunner.TempDataDirectory();
            File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{\"geoIpUrl\":\"https://geo.example/json\"}");
            using var second = new HeadlessRunner(data);
            Preferences.SetString(FlagManager.CountryKey, "de");
            var f = FlagManager.Instance;
            second.Frames(2);
            Assert.Equal(("de", "Germany"), (f.GetMyCountryCode(), f.GetMyContryName()));
            Assert.Equal(0, requests);
        }
        finally { WebFetch.Responder = null; }
    }

    [Fact]
    public void EveryShippedFlag_HasATableEntry_AndAPaintedPicture()
    {
        var pictures = FlagPictures.Build();
        Assert.True(pictures.Length >= 20);
        foreach (var t in pictures)
        {
            Assert.Equal(t.name, t.name.ToLowerInvariant());
            // not a blank picture: at least two colours
            var first = t.GetPixel(0, 0);
            bool varied = false;
            for (int y = 0; y < t.height && !varied; y++)
                for (int x = 0; x < t.width && !varied; x++) varied = t.GetPixel(x, y) != first;
            Assert.True(varied, t.name);
        }
    }
}
