/*
 * Checks how leaving a race, by restart or to the menu, works together with interstitial adverts.
 * AdsManager counts the departures, and each second one shows an advert if one is ready; the scene
 * change then waits until the advert is closed. The tests cover this with the game's advert
 * service, with a small controller closed by hand, with a show that fails and with no advert layer
 * at all. Every path has to end in the requested scene. A scene change takes effect a frame after
 * the call, which is why the tests step a frame before looking.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Run;

public class ExitTests
{
    /// <summary>An advert layer that always has an interstitial ready and closes it when told.</summary>
    private sealed class ReadyInterstitials : AdsMediationController
    {
        public int shown;
        public override bool IsInterstitialLoaded() => true;
        public override void ShowInterstitialAd() => shown++;
        /// <summary>
        /// Lets the test choose the moment of closing. Without a registered callback the call does
        /// nothing.
        /// </summary>
        public void Close() => m_InterstitialAdCloseCallback?.Invoke();
    }

    [Fact]
    public void WithInterstitialsReady_TheSecondAndFourthDeparturesShowOne_WhoseClosingChangesTheSceneTheNextFrame()
    {
        using var world = new RunWorld(adverts: true);
        Adverts.Start(world);
        var run = world.StartRace("4.Night", PlayMode.ENDLESS, 1);
        var stats = Adverts.Service.stats;
        for (int departure = 1; departure <= 4; departure++)
        {
            // Waits before the odd departures too, so that a missing advert there is due to the
            // count and not to an empty stock.
            world.run.WaitUntil(() => Adverts.Sdk.IsInterstitialReady(), 600, "an interstitial is ready");
            // The pattern pairs both kinds of exit with both outcomes: 1 restarts and 3 goes to
            // the menu without an advert, 2 goes to the menu and 4 restarts with one.
            bool restart = departure % 3 == 1; // restart, menu, menu, restart
            if (restart) run.RestartGame();
            else run.MainMenu();
            world.run.Frame();
            if (departure % 2 == 1)
            {
                Assert.False(Adverts.Screen.IsShowing);
                Assert.Equal(restart ? "4.Night" : "2.MainMenu", world.ActiveScene);
            }
            else
            {
                Assert.True(Adverts.Screen.IsShowing);
                Assert.False(Adverts.Screen.IsRewarded);
                Assert.Equal("4.Night", world.ActiveScene);
                Assert.True(GameObject.Find("Loading Canvas")!.activeSelf);
                // The pending destination is kept here while the advert is up, and decides which
                // scene its closing loads.
                Assert.Equal(restart ? InterCallbackType.GoRestart : InterCallbackType.GoMainMenu, GameManager.Instance.m_InterType);
                // the close button comes after its delay; the mouse closes the first, Escape the second
                world.run.WaitUntil(() => Adverts.Screen.CanClose, 60 * 4, "the close button");
                if (departure == 2) world.run.Click("AdClose");
                else world.run.Press(KeyCode.Escape);
                Assert.False(Adverts.Screen.IsShowing);
                // Closing only requests the change. The old scene is still active until the next
                // frame.
                Assert.Equal("4.Night", world.ActiveScene);
                world.run.Frame();
                Assert.Equal(restart ? "4.Night" : "2.MainMenu", world.ActiveScene);
            }
            // Integer division gives the expected totals 0, 1, 1, 2 for the four departures.
            Assert.Equal(departure / 2, stats.interstitialsShown);
            world.run.Frame();
            // The handler of the scene just left is no use for the next round: after the menu a
            // new race is started, after a restart the new scene's instance is fetched.
            if (world.ActiveScene == "2.MainMenu") run = world.StartRace("4.Night", PlayMode.ENDLESS, 1);
            else run = GamePlayHandler.Instance!;
            Assert.Equal(1f, Time.timeScale);
        }
        Assert.Equal(4, AdsManager.Instance.m_IntesCount);
    }

    [Fact]
    public void AnInterstitialThatFailsToShow_StillChangesTheScene_SoTheLoadingScreenNeverStays()
    {
        using var world = new RunWorld(adverts: true);
        Adverts.Start(world);
        // This restart is the first departure and uses up the turn without an advert, so the next
        // exit is the one that tries to show one.
        world.StartRace("3.Day", PlayMode.ENDLESS, 0).RestartGame();
        world.run.Frames(2);
        world.run.WaitUntil(() => Adverts.Sdk.IsInterstitialReady(), 600, "an interstitial is ready");
        // Raised only once an advert is ready, so that the showing fails and not the loading.
        GameSettings.Current.adsShowFailureRate = 1f;
        GamePlayHandler.Instance!.MainMenu();
        world.run.WaitUntil(() => world.ActiveScene == "2.MainMenu", 5, "the menu after the failed show");
        Assert.Equal(0, Adverts.Service.stats.interstitialsShown);
    }

    [Fact]
    public void WithNoAdvertLayer_EveryExitLoadsItsSceneDirectly()
    {
        using var world = new RunWorld();
        world.StartRace("5.Rain", PlayMode.ENDLESS, 0);
        GamePlayHandler.Instance!.RestartGame();
        world.run.Frame();
        Assert.Equal("5.Rain", world.ActiveScene);
        // The departure is counted even when there is no advert layer to ask.
        Assert.Equal(1, AdsManager.Instance.m_IntesCount);
        world.run.Frame();
        GamePlayHandler.Instance!.MainMenu();
        world.run.Frame();
        Assert.Equal("2.MainMenu", world.ActiveScene);
        Assert.Equal(2, AdsManager.Instance.m_IntesCount);
    }

    [Fact]
    public void FirstExitLoadsDirectly_SecondShowsAnInterstitialWhoseCloseLoadsTheMenuNextFrame()
    {
        using var world = new RunWorld();
        world.StartRace("3.Day", PlayMode.ENDLESS, 0);
        var ads = new GameObject("Mediation").AddComponent<ReadyInterstitials>();
        // The controller has to outlive the restart below, which reloads the scene, in order to
        // serve the second exit.
        GameObject.DontDestroyOnLoad(ads.gameObject);
        AdsCenterManager.Instance!.UseController(ads);
        int actions = ProfileManager.MyProfile.GetNumberAction();

        GamePlayHandler.Instance!.RestartGame();
        world.run.Frame();
        Assert.Equal(0, ads.shown);
        // A restart also adds one to the profile's action count, with or without an advert.
        Assert.Equal(actions + 1, ProfileManager.MyProfile.GetNumberAction());
        world.run.Frame();

        var second = GamePlayHandler.Instance!;
        second.MainMenu();
        world.run.Frame();
        Assert.Equal(1, ads.shown);
        Assert.Equal(InterCallbackType.GoMainMenu, GameManager.Instance.m_InterType);
        // The race scene stays active under the loading canvas until the advert reports that it
        // was closed.
        Assert.Equal("3.Day", world.ActiveScene);
        Assert.True(GameObject.Find("Loading Canvas")!.activeSelf);

        ads.Close();
        world.run.Frame();
        Assert.Equal("2.MainMenu", world.ActiveScene);
    }
}
