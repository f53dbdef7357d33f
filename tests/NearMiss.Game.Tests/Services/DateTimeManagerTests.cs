using NearMiss.Game.Services;
using NearMiss.Platform;

namespace NearMiss.Game.Tests.Services;

public class DateTimeManagerTests
{
    private static readonly DateTime Nov1994 = new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime();

    [Fact]
    public void DateHeader_OfTheTimeServer_SetsTheClock_ThenFramesAdvanceIt()
    {
        string data = HeadlessRunner.TempDataDirectory();
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{\"timeServerUrl\":\"https://time.example/\"}");
        var asked = new List<string>();
        WebFetch.Responder = url =>
        {
            asked.Add(url);
            return WebFetch.Answered(503, "", new Dictionary<string, string> { ["Date"] = "Tue, 15 Nov 1994 08:12:31 GMT" });
        };
        try
        {
            using var run = new HeadlessRunner(data, frameTime: 0.0166f);
            var clock = DateTimeManager.Instance;
            run.Frame();
            Assert.Equal(new[] { "https://time.example/" }, asked);
            Assert.True(clock.IsConnectedTimeToNetwork); // an error status is still an answer
            var start = DateTimeManager.Now;
            Assert.InRange((start - Nov1994).TotalMilliseconds, 0, 17);
            run.Frames(10);
            Assert.Equal(170, (DateTimeManager.Now - start).TotalMilliseconds); // 17 ms per 0.0166 s frame
        }
        finally { WebFetch.Responder = null; }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 UTC")]
    [InlineData("1994-11-15T08:12:31Z")]
    public void MissingOrMalformedHeader_FallsBackToDeviceTime(string? header)
    {
        using var run = new HeadlessRunner();
        var clock = DateTimeManager.Instance;
        clock.m_GoogleDateTime = new DateTime(2001, 1, 1);
        Assert.False(clock.ApplyDateHeader(header));
        Assert.True(clock.m_GoogleDateTime.Year >= 2026);
        Assert.True(clock.ApplyDateHeader("Tue, 15 Nov 1994 08:12:31 GMT"));
        Assert.Equal(Nov1994, clock.m_GoogleDateTime);
    }

    [Fact]
    public void NoTimeServer_NoRequest_AndNetworkErrorUsesDeviceTime()
    {
        int requests = 0;
        WebFetch.Responder = _ => { requests++; return WebFetch.Failed(); };
        try
        {
            using (var run = new HeadlessRunner())
            {
                _ = DateTimeManager.Instance;
                run.Frames(3);
                Assert.Equal(0, requests);
                Assert.False(DateTimeManager.Instance.IsConnectedTimeToNetwork);
            }
            string data = HeadlessRunner.TempDataDirectory();
            File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{\"timeServerUrl\":\"https://time.example/\"}");
            using var second = new HeadlessRunner(data);
            DateTimeManager.Instance.m_GoogleDateTime = new DateTime(2001, 1, 1);
            second.Frames(2);
            Assert.Equal(1, requests);
            Assert.True(DateTimeManager.Now.Year >= 2026);
        }
        finally { WebFetch.Responder = null; }
    }
}
