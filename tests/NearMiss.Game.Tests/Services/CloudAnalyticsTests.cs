/*
 * Compares the events the game announces through FirebaseAnalyticsManager.Logged with the counts a
 * real CloudServiceHost has stored. Record gathers what is announced while one action runs; the
 * tests then wait for the upload and ask the service. Events that are expected to arrive are
 * logged only after Firebase.IsLoaded has become true.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Services;

namespace NearMiss.Game.Tests.Services;

/// <summary>Analytics events reaching the real service: none before it is ready, each once, with its one parameter.</summary>
public class CloudAnalyticsTests
{
    /// <summary>
    /// Catches only events raised before act returns. Logged is static, so the handler is removed
    /// even when act throws and cannot collect events of another test.
    /// </summary>
    private static List<(string name, AnalyticsParameter[] p)> Record(Action act)
    {
        var got = new List<(string, AnalyticsParameter[])>();
        void On(string n, AnalyticsParameter[] p) => got.Add((n, p));
        FirebaseAnalyticsManager.Logged += On;
        try { act(); }
        finally { FirebaseAnalyticsManager.Logged -= On; }
        return got;
    }

    [Fact]
    public void EventsBeforeTheServiceIsReady_AreDropped_NeverSentLater()
    {
        using var service = new CloudServiceHost();
        using var proxy = new HoldingProxy(service.Url);
        // The health answer is held back before the world is made, so the game finds an address
        // but cannot become ready until ReleaseHealth.
        proxy.HoldHealth();
        using var world = new CloudWorld(proxy.Url);
        world.Settle(0.3);
        Assert.False(world.Firebase.IsLoaded);
        var early = Record(() => AnalysticManager.Instance.LogPlayEndless());
        Assert.Empty(early);
        proxy.ReleaseHealth();

        world.WaitFor(() => world.Firebase.IsLoaded, "service ready");
        var sent = Record(() => AnalysticManager.Instance.LogWinLevel(12));
        world.WaitFor(() => service.EventTotal() >= 1, "batch uploaded");
        // Gives an early event that was queued instead of dropped time to arrive, which the counts
        // below would show.
        world.Settle(0.5);

        var (name, p) = Assert.Single(sent);
        Assert.Equal("log_win_level12", name);
        var only = Assert.Single(p);
        Assert.Equal("log_win_level12", only.name);
        Assert.False(only.isText);
        Assert.Equal(12, only.number);
        Assert.Equal(1, service.EventCount("log_win_level12"));
        Assert.Equal(0, service.EventCount("log_endless"));
        Assert.Equal(1, service.EventTotal());
    }

    [Fact]
    public void BuyingACar_SendsTheNamedEventWithTheLevel_ThenTheGeneralOne()
    {
        using var service = new CloudServiceHost();
        using var world = new CloudWorld(service.Url);
        world.WaitFor(() => world.Firebase.IsLoaded, "service ready");
        ProfileManager.MyProfile.level = 4;
        var sent = Record(() =>
        {
            AnalysticManager.Instance.LogBuyCar(3);
            AnalysticManager.Instance.LogBuyColor("FF8800");
            AnalysticManager.Instance.LogClickSetting("Sound0");
        });
        Assert.Equal(["log_buy_car_3", "log_buy_car", "log_buy_color_FF8800", "log_buy_color", "click_setting"], sent.Select(e => e.name));
        // The named event carries the profile's level, 4, while the general one after it carries
        // the car, 3.
        Assert.Equal(("level", 4L), (sent[0].p[0].name, sent[0].p[0].number));
        Assert.Equal(("car", 3L), (sent[1].p[0].name, sent[1].p[0].number));
        Assert.Equal(("color", "FF8800"), (sent[3].p[0].name, sent[3].p[0].text));
        Assert.Equal("Sound0", sent[4].p[0].text);
        world.WaitFor(() => service.EventTotal() == 5, "batch uploaded");
        Assert.Equal(1, service.EventCount("log_buy_car_3"));
    }

    [Fact]
    public void WithoutAService_EveryEventIsDropped_AndTheGameSaysItPlaysOfflineOnce()
    {
        NearMiss.Platform.Core.Log.Capture = true;
        // Captured lines are shared static state, so lines left by earlier tests are cleared
        // before the offline message is counted.
        NearMiss.Platform.Core.Log.ClearCaptured();
        try
        {
            using var world = new CloudWorld(null);
            var sent = Record(() => AnalysticManager.Instance.LogCamera(2));
            // A long stretch of play, so that a message repeated over time would break the Single
            // check below.
            world.run.Seconds(15);
            Assert.Empty(sent);
            Assert.Equal(DependencyStatus.UnavailableNotConfigured, world.Firebase.dependencyStatus);
            Assert.Single(NearMiss.Platform.Core.Log.Captured, l => l.StartsWith("cloud:", StringComparison.Ordinal));
        }
        finally { NearMiss.Platform.Core.Log.Capture = false; }
    }
}
