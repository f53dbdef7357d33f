/*
 * Checks how the game clock picks between a time server's Date header and device time. The server
 * tests write the server's address into a fresh data folder, start a headless run on it, touch
 * DateTimeManager.Instance, and step frames until the clock changes. The header cases call
 * ApplyDateHeader directly and need no server. The flag tests borrow DataFolderWithSettings from
 * here.
 */
using NearMiss.Game.Services;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Tests.Services;

public class DateTimeManagerTests
{
    /// <summary>
    /// Converted to local time because DateTime equality compares ticks and ignores the kind, and
    /// the clock holds local time.
    /// </summary>
    private static readonly DateTime Nov1994 = new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime();

    /// <summary>
    /// The file has to exist before a HeadlessRunner is built on the folder, so callers pass the
    /// returned path to its constructor.
    /// </summary>
    internal static string DataFolderWithSettings(string json)
    {
        string data = HeadlessRunner.TempDataDirectory();
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), json);
        return data;
    }

    [Fact]
    public void DateHeader_OfTheTimeServer_SetsTheClock_ThenFramesAdvanceIt()
    {
        // an error status is still an answer from the server
        using var server = new TinyHttpServer(503, "busy", ("Date", "Tue, 15 Nov 1994 08:12:31 GMT"));
        using var run = new HeadlessRunner(DataFolderWithSettings("{\"timeServerUrl\":\"" + server.Url + "\"}"), frameTime: 0.0166f);
        var clock = DateTimeManager.Instance;
        TinyHttpServer.WaitForAnswer(run, () => clock.IsConnectedTimeToNetwork, "time fetched");
        Assert.Equal(1, server.Requests);
        var start = DateTimeManager.Now;
        // Frames stepped after the header is applied already move the clock, so the start may lie
        // a little past the header's time.
        Assert.InRange((start - Nov1994).TotalSeconds, 0, 40);
        run.Frames(10);
        // A frame adds whole milliseconds: 16.6 rounds to 17, so ten frames give 170 and not 166.
        Assert.Equal(170, (DateTimeManager.Now - start).TotalMilliseconds); // 17 ms per 0.0166 s frame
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
        // An old date is planted so that a current year afterwards can only come from the
        // fallback.
        clock.m_GoogleDateTime = new DateTime(2001, 1, 1);
        Assert.False(clock.ApplyDateHeader(header));
        Assert.True(clock.m_GoogleDateTime.Year >= 2026);
        Assert.True(clock.ApplyDateHeader("Tue, 15 Nov 1994 08:12:31 GMT"));
        Assert.Equal(Nov1994, clock.m_GoogleDateTime);
    }

    [Fact]
    public void NoTimeServer_IsDeviceTime_AndNoAnswerIsDeviceTimeToo()
    {
        using (var run = new HeadlessRunner())
        {
            _ = DateTimeManager.Instance;
            run.Frames(3);
            Assert.False(DateTimeManager.Instance.IsConnectedTimeToNetwork);
            Assert.Equal(0, WebRequestSystem.Current!.PendingCount);
        }
        // a port nobody listens on
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        // Port 0 lets the system pick a free port; once the probe stops, a connection to that port
        // is refused.
        probe.Stop();
        using var second = new HeadlessRunner(DataFolderWithSettings("{\"timeServerUrl\":\"http://127.0.0.1:" + port + "/\"}"));
        var clock = DateTimeManager.Instance;
        clock.m_GoogleDateTime = new DateTime(2001, 1, 1);
        TinyHttpServer.WaitForAnswer(second, () => clock.m_GoogleDateTime.Year >= 2026, "fell back to device time");
        Assert.False(clock.IsConnectedTimeToNetwork);
    }
}
