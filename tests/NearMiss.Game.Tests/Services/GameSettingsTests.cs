/*
 * Checks how settings are put together from a content file and an optional data-folder file laid
 * over it. GameSettings.Load takes both paths, and the tests read the merged members along with
 * the log lines it writes. Log capture is shared static state, so these tests clear it before
 * loading and switch it off in a finally block.
 */
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Game.Tests.Services;

public class GameSettingsTests
{
    [Fact]
    public void DataFolderFile_OverridesTheContentFile_MemberByMember_BadValuesKeepDefaults()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string content = Path.Combine(dir, "content.json"), data = Path.Combine(dir, "data.json");
        File.WriteAllText(content, "{\"timeServerUrl\":\"https://a.example/\",\"geoIpUrl\":\"https://geo.example/json\",\"storePageUrl\":\"https://store.example/\"}");
        // Holds one good override, one of the wrong type and one unknown member, so a bad value
        // must not spoil its neighbours.
        File.WriteAllText(data, "{\"timeServerUrl\":\"https://b.example/\",\"geoIpUrl\":42,\"unknownThing\":true}");
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            var s = GameSettings.Load(content, data);
            Assert.Equal("https://b.example/", s.timeServerUrl);
            Assert.Equal("https://geo.example/json", s.geoIpUrl); // the bad override is ignored
            Assert.Equal("https://store.example/", s.storePageUrl);
            // Named in neither file, so it keeps the built-in default.
            Assert.Equal("", s.cloudDatabaseUrl);
            // The number given for geoIpUrl costs one log line that names the member.
            Assert.Single(Log.Captured, l => l.Contains("settings"));
            Assert.Contains("\"geoIpUrl\"", Log.Captured.Single(l => l.Contains("settings")));
        }
        finally { Log.Capture = false; }
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void UnreadableFile_LogsOneLine_AndKeepsDefaults(string text)
    {
        string file = Path.Combine(HeadlessRunner.TempDataDirectory(), "settings.json");
        File.WriteAllText(file, text);
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            // Null means there is no data-folder file to lay over the first.
            var s = GameSettings.Load(file, null);
            Assert.Equal("", s.timeServerUrl);
            Assert.Single(Log.Captured);
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void ShippedSettings_LeaveBothEndpointsEmpty()
    {
        using var run = new HeadlessRunner();
        Assert.True(File.Exists(Path.Combine(Resources.ContentDirectory, GameSettings.FileName)));
        // Empty addresses keep a plain run off the network, which tests without a server rely on.
        Assert.Equal("", GameSettings.Current.timeServerUrl);
        Assert.Equal("", GameSettings.Current.geoIpUrl);
    }
}
