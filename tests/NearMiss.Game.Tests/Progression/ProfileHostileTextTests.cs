/*
 * Checks how profile text is read and written when it is malformed, oddly spelled or extreme, and
 * how balances and refill counters behave at the ends of their ranges. Most tests pass a text
 * through ProfileJson.Read and, where the written form matters, back out through ToJsonString. The
 * storage test instead prepares a preferences file, starts a ProfileManager on it and reads the
 * file again after the HeadlessRunner is disposed. The level of proof is exact: refusals must be a
 * JsonException, and kept data must come back character for character.
 */
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Progression;

/// <summary>Profile texts from hand edits, older writers, other tools or attackers.</summary>
public class ProfileHostileTextTests
{
    /// <summary>
    /// The value decides, not its spelling: 4.821e4 and 482100E-1 both come to 48210, and a quoted
    /// number counts as a number. Null leaves cash at 0, and when a name occurs twice the later
    /// value wins, here 8 over 7.
    /// </summary>
    [Theory]
    [InlineData("{\"cash\":48210.0}", 48210)]
    [InlineData("{\"cash\":4.821e4}", 48210)]
    [InlineData("{\"cash\":482100E-1}", 48210)]
    [InlineData("{\"cash\":\"48210\"}", 48210)]
    [InlineData("{\"cash\":-0}", 0)]
    [InlineData("{\"cash\":null}", 0)]
    [InlineData("{\"cash\":2147483647}", int.MaxValue)]
    [InlineData("{\"cash\":-2147483648.000}", int.MinValue)]
    [InlineData(" \r\n{ \"cash\" : 7 , \"cash\" : 8 }\t", 8)]
    public void AWholeNumber_ReadsAsThatInteger_HoweverItIsWritten(string text, int cash)
    {
        Assert.Equal(cash, ProfileJson.Read(text).cash);
    }

    /// <summary>
    /// Refusals cover values one past either int limit, fractions, wrong types for known members,
    /// refill intervals (ta) below 1 and broken JSON. 1e-400 is listed because a double underflows
    /// it to 0, which would pass as a whole number.
    /// </summary>
    [Theory]
    [InlineData("{\"cash\":2147483648}")]
    [InlineData("{\"cash\":-2147483649}")]
    [InlineData("{\"cash\":1e10}")]
    [InlineData("{\"cash\":99999999999999999999999999999999999999}")]
    [InlineData("{\"cash\":48210.5}")]
    [InlineData("{\"cash\":1e-400}")]
    [InlineData("{\"cash\":true}")]
    [InlineData("{\"cash\":[1]}")]
    [InlineData("{\"cash\":{}}")]
    [InlineData("{\"cash\":\"lots\"}")]
    [InlineData("{\"cash\":\"\"}")]
    [InlineData("{\"gem\":\"1.5\"}")]
    [InlineData("{\"m_FbID\":5}")]
    [InlineData("{\"m_usrn\":false}")]
    [InlineData("{\"ac\":[1.5]}")]
    [InlineData("{\"acc\":{}}")]
    [InlineData("{\"m_Everything\":[]}")]
    [InlineData("{\"AG\":5}")]
    [InlineData("{\"AG\":{\"ta\":0}}")]
    [InlineData("{\"AG\":{\"ta\":-1}}")]
    [InlineData("{\"AG\":{\"ltc\":\"yesterday\"}}")]
    [InlineData("{\"AG\":{\"ltc\":7}}")]
    [InlineData("{\"cash\":12,")]
    [InlineData("{\"cash\":12}}")]
    [InlineData("{\"cash\":01}")]
    [InlineData("{\"cash\":+1}")]
    [InlineData("{\"cash\":.5}")]
    [InlineData("{\"cash\":NaN}")]
    [InlineData("{\"cash\":1,}")]
    [InlineData("{'cash':1}")]
    [InlineData("{\"a\":\"\\q\"}")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\":\"x\u0001\"}")]
    [InlineData("{\"a\":tru}")]
    [InlineData("[{\"cash\":1}]")]
    [InlineData("\"{}\"")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{} {}")]
    public void AnythingElse_IsRefusedWithTheOneParseFailure(string text)
    {
        // Assert.Throws matches the exact type, so an exception derived from JsonException fails
        // here too. Callers can rely on one kind of failure for every text in the list.
        Assert.Throws<JsonException>(() => ProfileJson.Read(text));
    }

    [Fact]
    public void DeepNesting_IsRefused_NotAStackOverflow()
    {
        string deep = "{\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        Assert.Throws<JsonException>(() => ProfileJson.Read(deep));
        // Sixty arrays inside the object make 61 levels, which must still be read, along with the
        // member that follows them. Any depth limit therefore has to lie above 61 and below the
        // 100,001 levels refused above.
        Assert.Equal(3, ProfileJson.Read("{\"x\":" + new string('[', 60) + new string(']', 60) + ",\"cash\":3}").cash);
    }

    [Fact]
    public void ANameCutInsideAnEmoji_IsWrittenAsValidText_AndOlderTextWithTheCutReadsBack()
    {
        using var run = new HeadlessRunner();
        // m_usrn ends in the first half of a surrogate pair and m_FbID starts with a second half.
        // Each lone half has to become U+FFFD, while the complete pair at the end of m_FbID
        // survives as an escaped pair.
        var p = new PlayerProfile { m_usrn = "Ann \uD83D", m_FbID = "\uDE00x\uD83D\uDE00" };
        string text = p.ToJsonString();
        Assert.Contains("\"m_usrn\":\"Ann \\uFFFD\"", text);
        Assert.Contains("\"m_FbID\":\"\\uFFFDx\\uD83D\\uDE00\"", text);
        // Reading the text and writing it again must change nothing, so the replacement happens
        // once and does not build up over repeated saves.
        Assert.Equal(text, ProfileJson.Read(text).ToJsonString());

        // what the writer used to produce: the lone half escaped as it was
        var old = ProfileJson.Read("{\"m_usrn\":\"Ann \\uD83D\",\"cash\":5}");
        // A lone half in stored text costs only that character. The rest of the name and the cash
        // of 5 are still read, so such a profile is not treated as corrupt.
        Assert.Equal(("Ann \uFFFD", 5), (old.m_usrn, old.cash));
        Assert.Equal("Ann \uFFFD", ProfileJson.Read(old.ToJsonString()).m_usrn);
    }

    [Fact]
    public void MapValuesOfOtherShapes_AreKept_AndWrittenBackAsTheyWere()
    {
        using var run = new HeadlessRunner();
        var p = ProfileJson.Read("{\"m_Everything\":{\"a\":1.5,\"b\":null,\"c\":[1, 2],\"d\":{\"x\":[{}]},\"e\":1e10,\"f\":48210.0,\"g\":3,\"h\":true,\"i\":\"s\"}}");
        // Kept values return with their own spelling, down to the space in [1, 2] and the form
        // 1e10. 48210.0 is the exception: it is a whole number within int range, so it is taken as
        // an int and written as 48210. EndsWith also requires m_Everything to be the last member
        // written.
        Assert.EndsWith("\"m_Everything\":{\"a\":1.5,\"b\":null,\"c\":[1, 2],\"d\":{\"x\":[{}]},\"e\":1e10,\"f\":48210,\"g\":3,\"h\":true,\"i\":\"s\"}}", p.ToJsonString());
        Assert.Equal(1.5f, p.GetFloat("a", 0f));
        Assert.Equal(1e10f, p.GetFloat("e", 0f));
        // 1e10 is whole but too large for an int, so GetInt gives the caller's default, while
        // GetFloat above can still return it.
        Assert.Equal(-1, p.GetInt("e", -1));
        Assert.Equal(48210, p.GetInt("f", 0));
        Assert.Equal("default", p.GetString("b", "default"));
        Assert.Equal("default", p.GetString("c", "default"));
        Assert.True(p.HasKey("d"));
        p.SaveData("c", 4); // the game's own value replaces a kept one
        Assert.Contains("\"c\":4,", p.ToJsonString());
    }

    [Fact]
    public void Balances_StopAtThe32BitLimits_AndTheActionCountNeverWraps()
    {
        using var run = new HeadlessRunner();
        // Each field starts close to its limit: adding 1000 to a balance 10 below the maximum
        // would wrap, as would taking 5 gems from one above the minimum. AddCash brings the action
        // count to int.MaxValue, so AddGem is the call that would wrap it.
        var p = new PlayerProfile { cash = int.MaxValue - 10, gem = int.MinValue + 1, mNumberOfAction = int.MaxValue - 1 };
        p.AddCash(1000);
        p.AddGem(-5);
        Assert.Equal((int.MaxValue, int.MinValue, int.MaxValue), (p.cash, p.gem, p.mNumberOfAction));
        p.ConsumeCash(-50); // spending a negative amount pays; it too stops at the limit
        p.IncreaseNumberAction();
        Assert.Equal((int.MaxValue, int.MaxValue), (p.cash, p.mNumberOfAction));
        // Spending the full maximum leaves exactly 0, which shows that the capped balance is an
        // ordinary one that can be spent.
        p.ConsumeCash(int.MaxValue);
        Assert.Equal(0, p.cash);
    }

    [Fact]
    public void ARefillCounterAskingForBillionsOfUnits_CatchesUpAtOnce()
    {
        using var run = new HeadlessRunner();
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        // Refill units measure elapsed time against this clock, so pinning it makes the expected
        // counts exact.
        DateTimeManager.Instance.m_GoogleDateTime = now;
        int events = 0;
        EventManager.StartListening("e", () => events++, null);
        // 100 years of one-second refills towards the largest maximum: a unit at a time would take minutes
        var u = new TimeRefillUnit(1, int.MaxValue, 0, "k", "e", "") { ltc = now.AddYears(-100) };
        Preferences.SetInt("k", 0);
        u.Load();
        Assert.Equal(int.MaxValue, u.cv);
        // The stamp moves only by the time that was turned into units. int.MaxValue seconds is
        // about 68 years, so it stops well short of now, although 100 years had passed.
        Assert.Equal(now.AddYears(-100).AddSeconds(int.MaxValue), u.ltc);
        // The whole catch-up raises one event, not one for each unit.
        Assert.Equal(1, events);
        Assert.Equal(int.MaxValue, Preferences.GetInt("k", 0));

        // part way: 1000.5 s at 7 s a unit is 142 units, 6.5 s into the next
        var part = new TimeRefillUnit(7, 1000, 0, "p", "", "") { ltc = now.AddSeconds(-1000.5) };
        part.Update();
        // 142 units use 994 s, which leaves 6.5 s of the 1000.5 s. The remaining 0.5 s of the 7 s
        // interval is reported as 1, so the countdown rounds up.
        Assert.Equal((142, 1), (part.cv, part.tta));

        // a time stamp ahead of the clock (or at the end of the calendar) waits one interval at most, without overflow
        var ahead = new TimeRefillUnit(300, 1, 0, "q", "", "") { ltc = DateTime.MaxValue.AddSeconds(-1) };
        // Adding the 300 s interval to this stamp would leave the range of DateTime and throw, so
        // the wait has to be limited some other way.
        ahead.Update();
        Assert.Equal((0, 300), (ahead.cv, ahead.tta));
    }

    [Fact]
    public void StoredProfilesThatAreNotTexts_OrDoNotParse_AreKeptUnderCorruptKeys_OldestFirst()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // The profile is stored here as a JSON object, where the game stores a string holding
        // JSON.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"SuperFetch\": {\"cash\":48210}}");
        using (var run = new HeadlessRunner(dir))
        {
            Log.Capture = true;
            Log.ClearCaptured();
            // Capture is static, so it is switched off even if the start throws. Lines already
            // captured stay readable for the assertion below.
            try { new GameObject("ProfileManager").AddComponent<ProfileManager>(); }
            finally { Log.Capture = false; }
            Assert.Single(Log.Captured, l => l.Contains("kept under \"SuperFetch.corrupt\""));
            Assert.Equal(0, ProfileManager.MyProfile.cash);
        }
        string saved = File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName));
        // The rejected value is kept as the raw object it was, not turned into a string.
        Assert.Contains("\"SuperFetch.corrupt\": {\"cash\":48210}", saved);

        // a second bad profile does not replace the first copy
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), saved.Replace("\"SuperFetch\": \"{", "\"SuperFetch\": \"{{"));
        // The replacement above doubled the opening brace of the profile saved by the first run,
        // so this start finds a string that does not parse. The first corrupt key is taken, so the
        // copy goes under the next free name, ending in -2.
        using (var run = new HeadlessRunner(dir))
        {
            new GameObject("ProfileManager").AddComponent<ProfileManager>();
            Assert.True(Preferences.HasKey("SuperFetch.corrupt-2"));
            Assert.StartsWith("{{", Preferences.GetString("SuperFetch.corrupt-2", ""));
        }
        Assert.Contains("\"SuperFetch.corrupt\": {\"cash\":48210}", File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
    }
}
