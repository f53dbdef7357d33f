/*
 * Checks the JSON text in which the player profile is stored, and what start-up does when that
 * text is absent, partial or corrupt. Adding a ProfileManager component runs the whole start-up
 * path: it reads the text under PlayerProfile.PrefsKey and leaves the outcome in
 * ProfileManager.MyProfile. Whatever a test wants found there must therefore be written to
 * Preferences between opening the HeadlessRunner and adding the component. Two tests bypass that
 * path and exercise ToJsonString and ProfileJson.Read directly. The log tests switch on the shared
 * Log.Capture flag and must switch it off again.
 */
using System.Text.RegularExpressions;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Progression;

public class ProfileTextTests
{
    /// <summary>
    /// The comparison covers the whole string, so member order and spacing count as much as values.
    /// The bare T takes the place of the quoted timestamp, the one part that differs from run to
    /// run.
    /// </summary>
    private const string NewPlayerPattern =
        "{\"mNumberOfAction\":0,\"rmvads\":0,\"level\":-1,\"selectedLevel\":0,\"cash\":0,\"gem\":0,\"AG\":{\"ta\":300,\"mv\":1,\"cv\":1,\"dv\":1,\"ltc\":T,\"tta\":0,\"kv\":\"video_cash\",\"kt\":\"LastTimeAddvideo_cash\",\"etn\":\"video_cash\",\"fetn\":\"\"},\"m_FbID\":\"-1\",\"m_usrn\":null,\"ac\":[],\"acc\":[],\"ts\":0,\"tpsr\":0,\"nmsr\":0,\"nmsr120\":0,\"nmsr160\":0,\"nmsr200\":0,\"m_Everything\":{}}";

    private static string StoredText() => Preferences.GetString(PlayerProfile.PrefsKey, "");

    [Fact]
    public void FirstStart_StoresTheNewPlayerText_OnDiskUnderSuperFetch()
    {
        string data = HeadlessRunner.TempDataDirectory();
        using (var run = new HeadlessRunner(data))
        {
            new GameObject("ProfileManager").AddComponent<ProfileManager>();
            string text = StoredText();
            // The group captures the quotes along with the timestamp, so the replacement below
            // leaves a bare T, just as the pattern has it.
            var m = Regex.Match(text, "\"ltc\":(\"[^\"]*\")");
            Assert.True(m.Success, text);
            Assert.Matches("^\"\\d\\d/\\d\\d/\\d{4} \\d\\d:\\d\\d:\\d\\d\"$", m.Groups[1].Value);
            Assert.Equal(NewPlayerPattern, text.Replace(m.Groups[1].Value, "T"));
        }
        // written through to the file, not only kept in memory
        using var second = new HeadlessRunner(data);
        Assert.StartsWith("{\"mNumberOfAction\":0,", StoredText());
    }

    [Theory]
    [InlineData(1500, 1500)]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    public void NewPlayer_CashIsSeededFromCurrency_WhenAboveZero(int currency, int expected)
    {
        using var run = new HeadlessRunner();
        // Has to precede AddComponent, because the new profile takes its cash while the component
        // starts. A currency of 1500 gives cash 1500, while -5 leaves it at 0.
        Preferences.SetInt(PlayerProfile.CurrencyKey, currency);
        new GameObject("ProfileManager").AddComponent<ProfileManager>();
        Assert.Equal(expected, ProfileManager.MyProfile.cash);
    }

    [Fact]
    public void WriteReadWrite_GivesTheSameText_WithEscapesAndEveryMapKind()
    {
        using var run = new HeadlessRunner();
        // The name mixes non-ASCII letters, control characters with and without a short escape,
        // and both sides of the printable limit: ~ stays as it is, while the next code, 7F, is
        // escaped.
        var p = new PlayerProfile { cash = -42, gem = 7, level = 3, m_FbID = "fb\"1\\", m_usrn = "Jos\u00e9 \u00c5 N\u00e9\n\t\r\b\f\u0001~\u007f" };
        p.ac.Add(1); p.acc.AddRange([12, 3]);
        // The calls store a string, an int and both bool values. The text must list them in this
        // order, numbers and booleans without quotes, and int.MinValue checks the widest negative
        // number.
        p.SaveData("Car0Paint", "FF8000");
        p.SaveData("SelectedPlayerCarIndex", 2);
        p.SaveData("Car0Nitro", true);
        p.SaveData("Car1Nitro", false);
        p.SaveData("neg", int.MinValue);
        string text = p.ToJsonString();

        Assert.Contains("\"m_usrn\":\"Jos\\u00E9 \\u00C5 N\\u00E9\\n\\t\\r\\b\\f\\u0001~\\u007F\"", text);
        Assert.Contains("\"m_FbID\":\"fb\\\"1\\\\\"", text);
        Assert.Contains("\"ac\":[1],\"acc\":[12,3]", text);
        Assert.EndsWith("\"m_Everything\":{\"Car0Paint\":\"FF8000\",\"SelectedPlayerCarIndex\":2,\"Car0Nitro\":true,\"Car1Nitro\":false,\"neg\":-2147483648}}", text);

        var back = ProfileJson.Read(text);
        // Writing again and comparing texts covers all written members at once, including those
        // with no assertion of their own.
        Assert.Equal(text, back.ToJsonString());
        Assert.Equal(2, back.GetInt("SelectedPlayerCarIndex", 0));
        Assert.True(back.GetBool("Car0Nitro", false));
        Assert.Equal("FF8000", back.GetString("Car0Paint", ""));
    }

    [Fact]
    public void Reading_MatchesByName_InAnyOrder_SkipsUnknown_MissingKeepsConstructorDefaults()
    {
        using var run = new HeadlessRunner();
        // Here cash comes first and mNumberOfAction last, the reverse of the written order. The
        // unknown member holds an object with an array inside, so the reader has to pass over the
        // whole nested value to reach AG.
        var p = ProfileJson.Read("{\"cash\":500,\"future\":{\"x\":[1,2]},\"AG\":{\"cv\":0,\"ltc\":\"01/02/2030 03:04:05\"},\"mNumberOfAction\":9}");
        Assert.Equal(500, p.cash);
        Assert.Equal(9, p.mNumberOfAction);
        Assert.Equal(0, p.gem);
        Assert.Equal(-1, p.level);
        Assert.Equal("-1", p.m_FbID);
        Assert.Null(p.m_usrn);
        Assert.Empty(p.acc);
        // a nested counter takes the default-constructed values for what it lacks
        Assert.Equal(1200, p.AG.ta);
        Assert.Equal(0, p.AG.cv);
        Assert.Equal("UpdateLife", p.AG.fetn);
        // The stored date is month first: 01/02/2030 is 2 January.
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5), p.AG.ltc);

        // without an AG member the profile's own counter stays
        var q = ProfileJson.Read("{}");
        // The defaults depend on whether AG is present: an empty profile text gives 120 here,
        // while the partial AG above gave 1200.
        Assert.Equal(120, q.AG.ta);
        Assert.Equal("watch_cash", q.AG.kv);
        Assert.Equal("LastTimeAddwatch_cash", q.AG.kt);
    }

    [Fact]
    public void CorruptStoredText_IsKeptAside_AndANewPlayerStarts()
    {
        using var run = new HeadlessRunner();
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            // The text breaks off after a complete cash member. The expected cash is 0, not 12, so
            // nothing is salvaged from a text that fails to parse, and the raw text must be found
            // unchanged under CorruptKey.
            Preferences.SetString(PlayerProfile.PrefsKey, "{\"cash\":12,");
            new GameObject("ProfileManager").AddComponent<ProfileManager>();
            Assert.Equal("{\"cash\":12,", Preferences.GetString(ProfileManager.CorruptKey, ""));
            Assert.Equal(0, ProfileManager.MyProfile.cash);
            Assert.StartsWith("{\"mNumberOfAction\":0,", StoredText());
            Assert.Contains(Log.Captured, l => l == "Create New Player");
            Assert.Contains(Log.Captured, l => l.Contains(ProfileManager.CorruptKey));
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void StoredProfile_IsLoaded_WithTheLogLinesInOrder()
    {
        using var run = new HeadlessRunner();
        Preferences.SetString(PlayerProfile.PrefsKey, "{\"cash\":321,\"level\":4}");
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            new GameObject("ProfileManager").AddComponent<ProfileManager>();
            var lines = Log.Captured;
            int a = Array.IndexOf(lines, "Create Or Load Data");
            int b = Array.IndexOf(lines, "Load Data");
            int c = Array.IndexOf(lines, "Load Local Profile");
            int d = Array.IndexOf(lines, "cash load =============================== 321");
            // Array.IndexOf gives -1 for a missing line. With a at least 0 and each index above
            // the one before, the chain proves that all four lines exist as well as their order.
            Assert.True(a >= 0 && a < b && b < c && c < d, string.Join(" | ", lines));
            Assert.Equal(4, ProfileManager.MyProfile.level);
        }
        finally { Log.Capture = false; }
    }
}
