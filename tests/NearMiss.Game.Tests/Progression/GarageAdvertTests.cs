/*
 * Checks what the garage gives for a watched video (a car, a wheel spin, cash) and what it
 * withholds when the video is closed early or adverts are off. Each test builds a RunWorld with
 * the advert layer on or off, opens the garage through the helper and then clicks the offers. A
 * video must have loaded before an offer is used, and a few frames must pass after it closes
 * before the reward is read.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The garage's video offers on the real advert layer, played with the pointer and the keys.</summary>
public class GarageAdvertTests
{
    /// <summary>
    /// The video length is set to two seconds before the garage opens, which keeps the watching
    /// short. Pass waitForVideo: false when adverts are off, since no video would ever load and the
    /// wait would fail.
    /// </summary>
    private static MainMenuHandler OpenGarage(RunWorld world, int cash = 0, bool waitForVideo = true)
    {
        GameSettings.Current.adsVideoSeconds = 2f;
        var menu = world.OpenGarage(cash);
        if (waitForVideo) Adverts.WaitForVideo(world);
        return menu;
    }

    /// <summary>
    /// Counts an object as shown only if it is found and its parents are active too. A missing
    /// object and a hidden one give the same false.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { } go && go.activeInHierarchy;

    [Fact]
    public void AVideoCar_IsOwnedAfterAWatchedVideo_NotAfterOneClosedEarly_AndStaysOwnedInTheNextGarage()
    {
        using var world = new RunWorld(adverts: true);
        var menu = OpenGarage(world);
        world.run.Click("Play");
        world.run.Click("NextCar");
        Assert.Equal(1, menu.carIndex);
        Assert.False(menu.IsOwned(1));
        Assert.Equal("VIDEO UNLOCK", menu.carStateText!.text);

        // closed before its end with Escape: nothing is stored, and the Escape went to the advert, not the garage
        world.run.Click("BuyCarAds");
        Assert.True(Adverts.Screen.IsShowing);
        Assert.Equal(VideoRewardType.UNLOCK_KAR_2, GameManager.Instance.m_VideoType);
        // One second into a two-second video, so the Escape closes it before the reward is due.
        world.run.Seconds(1);
        world.run.Press(KeyCode.Escape);
        Assert.False(Adverts.Screen.IsShowing);
        // A reward or an Escape reaching the garage late would show up within these frames.
        world.run.Frames(5);
        Assert.False(menu.IsOwned(1));
        Assert.Equal(PanelType.SelectCar, menu.current);

        // The closed video is used up, so the next one has to load before the button can be
        // clicked again.
        Adverts.WaitForVideo(world);
        world.run.Click("BuyCarAds");
        Adverts.WatchToTheEnd(world);
        world.run.Frames(2);
        Assert.True(menu.IsOwned(1));
        Assert.Equal("OWNED", menu.carStateText.text);
        Assert.True(Shown("SelectCar"));
        Assert.False(Shown("BuyCarAds"));
        Assert.Contains(1, MainMenuHandler.OwnedCars());
        Assert.Equal(WatchVideoRewardType.FREE_CAR_1, RewardAdsManager.Instance.m_WatchVideoType);

        // The menu is built anew, so ownership has to come from the stored profile and not from
        // the old menu's memory.
        SceneManager.LoadScene(GameScenes.MainMenuIndex);
        world.WaitForScene(GameScenes.MainMenu, 5);
        world.run.Frame();
        Assert.True(MainMenuHandler.Instance!.IsOwned(1));
    }

    [Fact]
    public void TheSecondNetworksWatchedCarVideo_UnlocksTheCarOnShow()
    {
        using var world = new RunWorld(adverts: true);
        var menu = OpenGarage(world);
        // Panel, car and reward type are set by hand because this test skips the unlock button,
        // whose click would set m_VideoType, and calls the second network's entry point directly.
        menu.ChangePanel(PanelType.SelectCar);
        menu.carIndex = 1;
        menu.SpawnCar();
        GameManager.Instance.m_VideoType = VideoRewardType.UNLOCK_KAR_2;
        var video = AdsManager.Instance.rewardBasedVideo!;
        world.run.WaitUntil(video.IsLoaded, 900, "the second network's video loads");
        AdsManager.Instance.UserOptToWatchAd();
        Assert.True(Adverts.Screen.IsShowing);
        Adverts.WatchToTheEnd(world);
        world.run.Frames(2);
        Assert.True(menu.IsOwned(1));
        // Car 7 is the control: the reward must go to the car on show and not to another.
        Assert.False(menu.IsOwned(7));
    }

    [Fact]
    public void TheWheelOpenedFromTheShop_PaysItsPrize_AndEscapeClosesOnlyTheWheel()
    {
        using var world = new RunWorld(adverts: true);
        var menu = OpenGarage(world, cash: 1000);
        world.run.Click("Shop");
        world.run.Click("ShopLuckyWheel");
        var wheel = FortuneWheelManager.Instance!;
        var panel = wheel.GetComponent<OverlayPanel>()!;
        Assert.True(panel.IsOpen);
        // the garage's buttons under the wheel take neither clicks nor the keys' focus
        world.run.Press(KeyCode.DownArrow);
        world.run.Press(KeyCode.DownArrow);
        // With nothing selected the expression falls back to false, so lost focus fails the test
        // as well.
        Assert.True(UISystemSelected()?.transform.IsChildOf(panel.transform) ?? false);
        world.run.Press(KeyCode.Escape);
        Assert.False(panel.IsOpen);
        Assert.Equal(PanelType.Shop, menu.current);

        world.run.Click("ShopLuckyWheel");
        world.run.Click("WheelSpin");
        Assert.True(Adverts.Screen.IsShowing);
        Adverts.WatchToTheEnd(world);
        // The start of the spin is awaited before its end. Waiting for "not spinning" alone would
        // already be true before the wheel moves.
        world.run.WaitUntil(() => wheel.IsSpinning, 5, "the watched video spins the wheel");
        world.run.WaitUntil(() => !wheel.IsSpinning, 300, "the spin");
        // The test does not choose the sector, so it takes the prize from the cash gained over the
        // starting 1,000 and looks it up among the twelve sectors. IndexOf gives -1 for an amount
        // the wheel does not offer.
        int prize = ProfileManager.MyProfile.cash - 1000;
        int sector = Array.IndexOf(Enumerable.Range(0, 12).Select(FortuneWheelManager.PrizeOfSector).ToArray(), prize);
        Assert.True(sector >= 0, $"{prize} is one of the wheel's prizes");
        world.run.Seconds(1);
        world.run.Click("WheelClose");
        Assert.False(panel.IsOpen);
        Assert.Equal(PanelType.Shop, menu.current);
        Assert.Equal(MainMenuHandler.Money(1000 + prize), menu.currency!.text);
    }

    [Fact]
    public void TheShopsVideo_Pays2000_IntoTheGaragesCash()
    {
        using var world = new RunWorld(adverts: true);
        var menu = OpenGarage(world, cash: 500);
        world.run.Click("Shop");
        var note = GameObject.Find("ShopVideo")!.transform.Find("Note")!.GetComponent<Text>()!;
        world.run.Frame();
        Assert.Equal(VideoReadyNote.Ready, note.text);
        world.run.Click("ShopVideo");
        Adverts.WatchToTheEnd(world);
        world.run.Frames(2);
        // The 500 the garage was opened with plus the 2,000 for the video.
        Assert.Equal(2500, ProfileManager.MyProfile.cash);
        Assert.Equal("2,500", menu.currency!.text);
    }

    [Fact]
    public void WithAdvertsOff_TheGarageOffersNoVideo()
    {
        using var world = new RunWorld(adverts: false);
        var menu = OpenGarage(world, waitForVideo: false);
        Assert.True(Shown("Shop"));
        Assert.False(Shown("LuckyWheel"));
        // Called directly because the button is hidden: the method itself must also refuse to open
        // the wheel.
        menu.OpenFortuneWheel();
        Assert.False(OverlayPanel.AnyOpen);
        world.run.Click("Shop");
        Assert.False(Shown("ShopVideo"));
        Assert.False(Shown("ShopLuckyWheel"));
        menu.Back();
        world.run.Click("Play");
        world.run.Click("NextCar");
        Assert.False(Shown("BuyCarAds"));
        Assert.Equal(MainMenuHandler.AdvertsOff, menu.TextRequire!.text);
        // the keys walk the main menu without landing on a hidden offer
        menu.Back();
        for (int i = 0; i < 8; i++)
        {
            world.run.Press(KeyCode.DownArrow);
            Assert.NotEqual("LuckyWheel", UISystemSelected()?.name);
        }
        // Leaves time for a video that might start on its own; the count of shown videos must
        // still be zero.
        world.run.Seconds(5);
        Assert.Equal(0, Adverts.Service.stats.videosShown);
    }

    private static GameObject? UISystemSelected() => NearMiss.Platform.UI.UISystem.Current?.currentSelectedGameObject;
}
