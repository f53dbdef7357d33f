/*
 * Checks the garage menu from the outside: each test builds a RunWorld, loads the real menu scene,
 * drives it by clicks, direct calls or virtual input, and reads back the menu, the profile and the
 * stored preferences. OpenGarage brings the scene up with a profile prepared beforehand, and Show
 * puts a chosen car on display. The tests lean on shared static state (ProfileManager.MyProfile,
 * MainMenuHandler.Instance, GameManager.Instance, Preferences), so the world has to exist before
 * they touch it and is disposed at the end of each test.
 */
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The garage's rules for cars, panels, prompts and the camera, on the real menu scene (stand-in cars).</summary>
public class GarageRulesTests
{
    /// <summary>
    /// The managers come first because they provide the profile, and the profile is edited before
    /// the scene loads so that the menu's start-up already sees the new values. The first-visit
    /// pointer is dismissed only if it is up, since a second call in the same world finds it
    /// already put away. Each call loads the scene again, so use the returned menu and drop any
    /// earlier one.
    /// </summary>
    private static MainMenuHandler OpenGarage(RunWorld world, Action<PlayerProfile>? before = null)
    {
        world.CreateManagers();
        before?.Invoke(ProfileManager.MyProfile);
        SceneManager.LoadScene(1);
        world.run.Frames(2);
        var menu = MainMenuHandler.Instance!;
        if (menu.tm!.gameObject.activeSelf) menu.tm.Dismiss();
        return menu;
    }

    /// <summary>
    /// Sets the index directly instead of stepping with the arrows, so nothing wraps here: the
    /// index must be a valid catalogue position. SpawnCar then refreshes the buttons and notices
    /// that the tests read.
    /// </summary>
    private static void Show(MainMenuHandler menu, int index)
    {
        menu.carIndex = index;
        menu.SpawnCar();
    }

    /// <summary>
    /// The two rows sit on either side of the $8,000 price: 8000 buys and leaves 0, while 7999 is
    /// refused and stays 7999.
    /// </summary>
    [Theory]
    [InlineData(8000, true)]
    [InlineData(7999, false)]
    public void BuyingACar_TakesExactlyItsPrice_OrShowsTheShopPromptAndChangesNothing(int cash, bool bought)
    {
        using var world = new RunWorld();
        var events = new List<string>();
        void Record(string e) => events.Add(e);
        // The event is static and outlives the world, so the handler is removed in the finally
        // block; left attached, it would go on recording events raised by later tests.
        AnalysticManager.EventBuilt += Record;
        try
        {
            var menu = OpenGarage(world, p => p.cash = cash);
            menu.ChangePanel(PanelType.SelectCar);
            Show(menu, 2);
            // Read just before the click, so that the check below measures the purchase alone and
            // not actions counted while the garage opened.
            int actions = ProfileManager.MyProfile.mNumberOfAction;
            world.run.Click("BuyCar");
            var profile = ProfileManager.MyProfile;
            Assert.Equal(bought, menu.IsOwned(2));
            Assert.Equal(bought ? 0 : cash, profile.cash);
            Assert.Equal(bought ? actions + 1 : actions, profile.mNumberOfAction);
            Assert.Equal(!bought, menu.SHOP!.activeSelf);
            Assert.Equal(bought, menu.selectCarButton!.gameObject.activeSelf);
            Assert.Equal(bought ? "OWNED" : "$8,000", menu.carStateText!.text);
            // The order matters: the event naming the car comes before the general one. A refused
            // purchase must build neither.
            Assert.Equal(bought ? ["log_buy_car_2", "log_buy_car"] : Array.Empty<string>(), events.Where(e => e.StartsWith("log_buy_car", StringComparison.Ordinal)));
        }
        finally { AnalysticManager.EventBuilt -= Record; }
    }

    /// <summary>
    /// Being free or unlocked is not ownership in itself: showing the car is what records it. Car 5
    /// is shown too but left as the catalogue has it, which proves that showing alone gives nothing
    /// away.
    /// </summary>
    [Fact]
    public void FreeOrUnlockedCatalogueCars_AreOwnedTheFirstTimeTheyAreShown()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        var cars = PlayerCars.Instance.cars;
        cars[3].price = 0;
        cars[4].unlocked = true;
        Assert.True(menu.IsOwned(0));
        // The price is already 0 here, yet the car is not owned until Show has run for it.
        Assert.False(menu.IsOwned(3));
        Show(menu, 3);
        Show(menu, 4);
        Show(menu, 5);
        Assert.Equal([0, 3, 4], MainMenuHandler.OwnedCars());
    }

    /// <summary>
    /// The video cars: car, passed level, adverts on or off, the notice shown in the unlock button's place, and whether
    /// the video request goes out.
    /// </summary>
    [Theory]
    [InlineData(7, 3, true, MainMenuHandler.RequireLevel5, false)]
    [InlineData(7, 4, true, null, true)]
    [InlineData(12, 8, true, MainMenuHandler.RequireLevel10, false)]
    [InlineData(12, 9, true, null, true)]
    [InlineData(1, -1, true, null, true)]
    // without adverts no video can unlock them: the notice says so, the level requirement still comes first
    [InlineData(1, -1, false, MainMenuHandler.AdvertsOff, true)]
    [InlineData(7, 4, false, MainMenuHandler.AdvertsOff, true)]
    [InlineData(7, 3, false, MainMenuHandler.RequireLevel5, false)]
    public void VideoCars_KeepTheirLevelRequirements(int car, int level, bool adverts, string? notice, bool asks)
    {
        using var world = new RunWorld(adverts: adverts);
        var menu = OpenGarage(world, p => p.level = level);
        menu.ChangePanel(PanelType.SelectCar);
        // REVIVE serves as a marker: a request that goes out overwrites it with the car's own
        // type, so finding it unchanged after BuyCar2 means the request was refused.
        GameManager.Instance.m_VideoType = VideoRewardType.REVIVE;
        Show(menu, car);
        Assert.Equal(adverts, menu.buyCarAds!.gameObject.activeSelf);
        Assert.False(menu.buyCarButton!.gameObject.activeSelf);
        Assert.Equal(notice != null, menu.lockRequire!.activeSelf);
        if (notice != null) Assert.Equal(notice, menu.TextRequire!.text);
        // The number in the enum name is not always the car index: 7 and 12 match, but car 1 uses
        // UNLOCK_KAR_2.
        var expected = car switch { 7 => VideoRewardType.UNLOCK_KAR_7, 12 => VideoRewardType.UNLOCK_KAR_12, _ => VideoRewardType.UNLOCK_KAR_2 };
        // Called directly because the advert button is hidden in the rows without adverts and
        // could not be clicked there.
        menu.BuyCar2();
        Assert.Equal(asks ? expected : VideoRewardType.REVIVE, GameManager.Instance.m_VideoType);
        // no video has loaded yet: nothing is unlocked
        world.run.Frames(3);
        Assert.False(menu.IsOwned(car));
    }

    /// <summary>
    /// A request sets two values: the video type, which follows the car on show, and the watch
    /// type, which is taken from the menu. Showing car 7 moves the watch type from FREE_CAR_1 to
    /// FREE_CAR_2, and going on to car 1 does not move it back.
    /// </summary>
    [Fact]
    public void ARequestForCar1AfterOneForCar7_CarriesCar7sWatchType()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world, p => p.level = 4);
        Assert.Equal(WatchVideoRewardType.FREE_CAR_1, menu.typeeee);
        Show(menu, 7);
        menu.BuyCar2();
        Assert.Equal(WatchVideoRewardType.FREE_CAR_2, RewardAdsManager.Instance.m_WatchVideoType);
        Show(menu, 1);
        menu.BuyCar2();
        Assert.Equal(VideoRewardType.UNLOCK_KAR_2, GameManager.Instance.m_VideoType);
        Assert.Equal(WatchVideoRewardType.FREE_CAR_2, RewardAdsManager.Instance.m_WatchVideoType);
        // a watched video owns the car on show
        menu.UnlockAndSpawn();
        Assert.True(menu.IsOwned(1));
        Assert.False(menu.buyCarAds!.gameObject.activeSelf);
    }

    /// <summary>
    /// Car 2 has neither key and keeps its button, car 3 has only the tried key, and car 4 only the
    /// owned key. That separates the two reasons for hiding the button; car 3 must still offer its
    /// buy button.
    /// </summary>
    [Fact]
    public void TheTryButton_NeverShowsAgainForATriedCar_OwnedOrNot()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world, p =>
        {
            p.SaveData("PlayerCar3Tried", 1);
            p.SaveData("PlayerCar4Owned", 1);
        });
        menu.ChangePanel(PanelType.SelectCar);
        Show(menu, 2);
        Assert.True(menu.tryCar!.gameObject.activeSelf);
        Show(menu, 3);
        Assert.False(menu.tryCar.gameObject.activeSelf);
        Assert.True(menu.buyCarButton!.gameObject.activeSelf);
        Show(menu, 4);
        Assert.False(menu.tryCar.gameObject.activeSelf);
    }

    [Fact]
    public void Navigation_FollowsTheBackTable_TheCampaignSkipsTheModes_AndBrowsingWraps()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        Assert.Equal(PanelType.MainMenu, menu.current);
        // The main menu has nothing behind it, so Back must leave the panel as it is.
        menu.Back();
        Assert.Equal(PanelType.MainMenu, menu.current);

        menu.SetPlayMode((int)PlayMode.ENDLESS);
        menu.ChangePanel(PanelType.SelectCar);
        menu.ChangePanel(PanelType.SelectMode);
        menu.ChangePanel(PanelType.SelectRoad);
        menu.Back();
        // Back does not record the panel just left as the previous one. It sets previous to the
        // panel behind the new current one, so repeated calls walk on towards the main menu and do
        // not bounce between two panels.
        Assert.Equal((PanelType.SelectMode, PanelType.SelectCar), (menu.current, menu.previous));
        menu.Back();
        Assert.Equal((PanelType.SelectCar, PanelType.MainMenu), (menu.current, menu.previous));
        menu.Back();
        Assert.Equal(PanelType.MainMenu, menu.current);
        Assert.True(GameObject.Find("MainMenuPanel")!.activeSelf);

        menu.SetPlayMode((int)PlayMode.CAMPAIGN);
        menu.ChangePanel(PanelType.SelectLevel);
        menu.OnClickLevel();
        // In a campaign, asking for the mode panel lands on the roads instead; the same request in
        // endless mode above opened the modes.
        menu.ChangePanel(PanelType.SelectMode);
        Assert.Equal(PanelType.SelectRoad, menu.current);
        Assert.True(GameObject.Find("SelectRoadPanel")!.activeSelf);
        // Hidden may mean either that the lookup finds nothing or that it finds an inactive
        // object, and the fallback to false accepts both.
        Assert.False(GameObject.Find("SelectModePanel")?.activeSelf ?? false);

        // from the first car back to the last, and from the last on to the first; the choice stays
        int last = PlayerCars.Instance.cars.Length - 1;
        Show(menu, 0);
        menu.NegativeCarIndex();
        Assert.Equal(last, menu.carIndex);
        menu.PositiveCarIndex();
        Assert.Equal(0, menu.carIndex);
        // Browsing alone must not change the stored choice. The default is also 0, so a key that
        // was never written passes as well.
        Assert.Equal(0, ProfileManager.MyProfile.GetInt("SelectedPlayerCarIndex", 0));
    }

    /// <summary>Each answer to the rating prompt and what it stores; any answer keeps it away for good.</summary>
    [Theory]
    [InlineData("Rate5Stars", 2)]
    [InlineData("Rate14Stars", 2)]
    [InlineData("RateLater", 1)]
    [InlineData("RateNever", 2)]
    public void TheRatingPrompt_ShowsFromLevel3_AndNeverAfterAnAnswer(string button, int stored)
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world, p => p.level = 2);
        Assert.False(menu.m_RateGamePopup!.activeSelf);
        ProfileManager.MyProfile.level = 3;
        // Whether to prompt is settled as the menu opens, so the raised level needs a fresh visit.
        // The level set above has to survive the second CreateManagers call inside OpenGarage.
        menu = OpenGarage(world);
        Assert.True(menu.m_RateGamePopup!.activeSelf);
        world.run.Click(button);
        Assert.False(menu.m_RateGamePopup.activeSelf);
        // Both stored values, 1 for later and 2 for the other answers, keep the prompt away on the
        // next visit. The answer is kept in Preferences and not in the profile.
        Assert.Equal(stored, Preferences.GetInt(MainMenuHandler.RateGameKey, 0));
        menu = OpenGarage(world);
        Assert.False(menu.m_RateGamePopup!.activeSelf);
    }

    [Fact]
    public void TheCashBalance_ShowsItsDigitsGrouped()
    {
        using var world = new RunWorld();
        OpenGarage(world, p => p.cash = 1234567);
        Assert.Equal("1,234,567", MainMenuHandler.Instance!.currency!.text);
        ProfileManager.MyProfile.AddCash(1000);
        // The label is refreshed as frames run, so one must pass before the sum 1,234,567 + 1,000
        // can be read as 1,235,567.
        world.run.Frame();
        Assert.Equal("1,235,567", MainMenuHandler.Instance.currency!.text);
    }

    [Fact]
    public void TheFirstVisitPointer_ShowsOnce_AndItsTargetTakesTheFirstClick()
    {
        // OpenGarage is not used here because it would dismiss the very pointer under test.
        using var world = new RunWorld();
        world.CreateManagers();
        SceneManager.LoadScene(1);
        world.run.Frames(2);
        var menu = MainMenuHandler.Instance!;
        Assert.True(menu.tm!.gameObject.activeSelf);
        // While the pointer is up, the play button carries a Canvas of its own. It is gone one
        // frame after the click that dismisses the pointer, and that same click still opens the
        // car panel.
        Assert.NotNull(menu.playButton!.GetComponent<NearMiss.Platform.UI.Layout.Canvas>());
        world.run.Click("Play");
        Assert.False(menu.tm.gameObject.activeSelf);
        Assert.Equal(PanelType.SelectCar, menu.current);
        world.run.Frame();
        Assert.Null(menu.playButton.GetComponent<NearMiss.Platform.UI.Layout.Canvas>());
        Assert.Equal(1, Preferences.GetInt(MainMenuHandler.FirstOpenMenuKey, 0));

        SceneManager.LoadScene(1);
        world.run.Frames(2);
        Assert.False(MainMenuHandler.Instance!.tm!.gameObject.activeSelf);
    }

    [Fact]
    public void ASyncThatReplacedTheProfile_OffersARestart_WhichStartsFromTheLoadingScene()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        Assert.False(menu.m_PopupRestart!.activeSelf);
        // The event is raised directly, so no real sync is needed. Restart must pass through the
        // loading scene, which then moves on to the main menu without further input.
        EventManager.TriggerEvent(MainMenuHandler.RestartEvent);
        Assert.True(menu.m_PopupRestart.activeSelf);
        world.run.Click("RestartGame");
        world.WaitForScene("1.Loading", 5);
        world.WaitForScene("2.MainMenu");
    }

    [Fact]
    public void TheCamera_OrbitsWhenDraggedOffTheMenu_ZoomsWithTheWheel_AndTurnsWithTheRightStick()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        var cam = menu.cameraRotate!;
        world.run.Frames(2);
        // Taken after two more frames, as the baseline for the comparisons below.
        float yaw = cam.yaw, distance = cam.distance, pitch = cam.pitch;
        var input = world.run.Engine.Input;

        // a drag across the room turns the camera about the car
        for (int i = 0; i <= 10; i++) { input.SetVirtualPointer(new Vector2(900f + i * 20f, 300f), true); world.run.Frame(); }
        // Releasing ends the drag. Without it, the jump to x 200 below would continue the same
        // drag instead of starting a new one on the menu.
        input.SetVirtualPointer(new Vector2(1100f, 300f), false);
        world.run.Frame();
        Assert.True(MathF.Abs(Mathf360(cam.yaw - yaw)) > 5f, $"yaw {yaw} → {cam.yaw}");
        // a drag that starts on the menu moves nothing
        yaw = cam.yaw;
        for (int i = 0; i <= 10; i++) { input.SetVirtualPointer(new Vector2(200f + i * 20f, 300f), true); world.run.Frame(); }
        input.SetVirtualPointer(null, false);
        world.run.Frame();
        Assert.Equal(yaw, cam.yaw, 3);

        // The pointer rests over the room, unpressed, so that only the wheel acts.
        input.SetVirtualPointer(new Vector2(1000f, 300f), false);
        for (int i = 0; i < 5; i++) { input.ScrollOnce(1f); world.run.Frame(); }
        Assert.True(cam.distance < distance - 1f, $"distance {distance} → {cam.distance}");
        // Far more steps than the range needs, so the distance must stop exactly at its maximum.
        for (int i = 0; i < 200; i++) { input.ScrollOnce(-1f); world.run.Frame(); }
        Assert.Equal(cam.maxDistance, cam.distance, 3);

        input.SetVirtualRightStick(new Vector2(0f, -1f));
        world.run.Seconds(0.5);
        input.SetVirtualRightStick(null);
        Assert.True(cam.pitch > pitch + 5f, $"pitch {pitch} → {cam.pitch}");
        Assert.InRange(cam.pitch, cam.minPitch, cam.maxPitch);
        // Measures the real gap between camera and car, so that the distance field is shown to
        // drive the camera's position and not just to hold a number.
        var toCar = cam.target!.position - Camera.main!.transform.position;
        Assert.Equal(cam.maxDistance, toCar.Length(), 1);
    }

    /// <summary>
    /// Wraps an angle into the range from -180 up to but not including 180, so that a turn across
    /// the 0/360 seam measures as the short way round. For 350: 350 + 540 = 890, which leaves 170,
    /// and minus 180 gives -10. Adding 540 keeps the second remainder positive even for negative
    /// input: -350 gives 190 - 180 = 10.
    /// </summary>
    private static float Mathf360(float a) => ((a % 360f) + 540f) % 360f - 180f;
}
