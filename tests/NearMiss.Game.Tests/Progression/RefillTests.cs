/*
 * Runs TimeRefillUnit against a clock that the tests set by hand, so that hours pass without
 * waiting. A unit is emptied with Consume, refilled by Update or Load according to the clock, and
 * its countdown is turned into text by GetTimeToNextAdd. State also leaves the unit: the tests
 * follow it into Preferences and through EventManager. The clock has to be moved before the call
 * that is meant to notice the change.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Progression;

public class RefillTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0);

    private static void SetClock(DateTime t) => DateTimeManager.Instance.m_GoogleDateTime = t;

    [Fact]
    public void AfterConsumingAFullCounter_TheTickCountsDown_ThenRefillsByExactlyOneInterval()
    {
        using var run = new HeadlessRunner();
        SetClock(Start);
        var u = new TimeRefillUnit(300, 1, 1, "video_cash", "video_cash", "");
        int changes = 0;
        EventManager.StartListening("video_cash", () => changes++, null);
        u.Consume(1);
        // Consume stamps ltc with the clock's time and raises the event once. Later refills are
        // measured from that stamp.
        Assert.Equal((0, Start, 1), (u.cv, u.ltc, changes));
        Assert.Equal(0, Preferences.GetInt("video_cash", -1));

        SetClock(Start.AddSeconds(299));
        u.Update();
        Assert.Equal((0, 1), (u.cv, u.tta));
        Assert.Equal("00:00:01", u.GetTimeToNextAdd(5, ""));

        // Half a second past the interval. The stamp must land on 300 s, not 300.5, so the surplus
        // counts towards the next interval instead of being lost.
        SetClock(Start.AddSeconds(300.5));
        u.Update();
        Assert.Equal((1, 0), (u.cv, u.tta));
        Assert.Equal(Start.AddSeconds(300), u.ltc);
        Assert.Equal(1, Preferences.GetInt("video_cash", -1));
        Assert.Equal("03/01/2026 12:05:00", Preferences.GetString("LastTimeAddvideo_cash", ""));
        // One event came from Consume and one from the refill, so the update at 299 s raised none.
        Assert.Equal(2, changes);
        Assert.Equal("", u.GetTimeToNextAdd(5, ""));
    }

    [Fact]
    public void Load_OfACounterEmptyForADay_RefillsExactlyToItsMaximum()
    {
        using var run = new HeadlessRunner();
        // A day holds 288 intervals of 300 s, yet only one is applied: the stamp moves by 300 s
        // and stops once the unit is full.
        SetClock(Start.AddDays(1));
        Preferences.SetInt("video_cash", 0);
        var u = new TimeRefillUnit(300, 1, 1, "video_cash", "video_cash", "") { ltc = Start, tta = 17 };
        u.Load();
        Assert.Equal(1, u.cv);
        Assert.Equal(Start.AddSeconds(300), u.ltc);
        Assert.Equal(17, u.tta); // load leaves the countdown as it was

        var three = new TimeRefillUnit(100, 3, 0, "lives", "lives", "") { ltc = Start };
        SetClock(Start.AddSeconds(250));
        three.Load();
        // 250 s hold two whole intervals of 100 s, and the 50 s left over bring the countdown to
        // 50.
        Assert.Equal((2, 50), (three.cv, three.tta));
        Assert.Equal(50d, three.GetTimeToFullfill()); // the last missing unit
        three.cv = 1;
        Assert.Equal(150d, three.GetTimeToFullfill()); // 50 s to the next one, then one more interval
    }

    /// <summary>
    /// 3725 s is 1 h 2 min 5 s. Type 2 has no hour field, so the hour is folded into 62 minutes,
    /// and the unlisted type 9 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(2, 3725, "62M:05S")]
    [InlineData(3, 3725, "01H:02M:05S")]
    [InlineData(4, 3725, "00D:01H:02M:05S")]
    [InlineData(5, 3725, "01:02:05")]
    [InlineData(5, 59, "00:00:59")]
    [InlineData(5, 36000, "10:00:00")]
    [InlineData(4, 90061, "01D:01H:01M:01S")]
    [InlineData(9, 3725, "")]
    public void GetTimeToNextAdd_FormatsTheCountdown(int type, int tta, string expected)
    {
        // With cv below mv the unit is not full, so the "full" text must not appear in these
        // results.
        var u = new TimeRefillUnit { mv = 1, cv = 0, tta = tta };
        Assert.Equal(expected, u.GetTimeToNextAdd(type, "full"));
    }

    [Theory]
    [InlineData(2, 1, "full")]
    [InlineData(5, 1, "full")]
    [InlineData(4, 1, "00D:00H:01M:00S")] // the day layout gives way only above the maximum
    [InlineData(4, 2, "full")]
    public void GetTimeToNextAdd_OnAFullCounter(int type, int cv, string expected)
    {
        var u = new TimeRefillUnit { mv = 1, cv = cv, tta = 60 };
        Assert.Equal(expected, u.GetTimeToNextAdd(type, "full"));
    }
}
