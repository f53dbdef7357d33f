/*
 * Buys and tries modifications in the garage on catalogue cars and compares three things: the car
 * on show, the profile's cash and its stored keys. OpenCarPanel loads the menu with a given
 * balance and clicks through to the car panel; Shown and Paint then read the displayed car's
 * modifications. Keys follow the pattern PlayerCar, car index, item, and the tests stay on car 0.
 * The last test carries a purchase on into a race to show that the run car picks up the stored
 * state.
 */
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Progression;

/// <summary>Upgrades, paint, wheels and extras bought in the garage on the real catalogue cars.</summary>
public class ModificationTests
{
    /// <summary>
    /// Cash and other profile changes are set before the scene loads, so that the menu starts with
    /// them. Play then opens the car panel, where the tabs can be clicked. A second call in the
    /// same world is a new visit: it reads the stored profile again and resets the cash to the
    /// given amount.
    /// </summary>
    private static MainMenuHandler OpenCarPanel(RunWorld world, int cash, Action<PlayerProfile>? before = null)
    {
        world.CreateManagers();
        ProfileManager.MyProfile.cash = cash;
        before?.Invoke(ProfileManager.MyProfile);
        SceneManager.LoadScene(1);
        world.run.Frames(2);
        var menu = MainMenuHandler.Instance!;
        menu.tm!.Dismiss();
        world.run.Click("Play");
        return menu;
    }

    /// <summary>
    /// Looks up the entry at the index on show, which is filled only once that car has been
    /// spawned.
    /// </summary>
    private static ModApplier Shown(MainMenuHandler menu) => menu.currentModAppliers[menu.carIndex]!;

    /// <summary>
    /// A car body may use several materials, and materialIndex picks the one that takes the paint.
    /// </summary>
    private static Color Paint(ModApplier mods) => mods.bodyRenderer!.sharedMaterials[mods.materialIndex].color;

    [Fact]
    public void TheSpeedTrack_CostsMoreEachLevel_ReachesTheMaximumAtLevel5_AndRefusesASixth()
    {
        using var world = new RunWorld(catalogue: true);
        // The five steps cost 30,000 together, so money is never the limit here.
        var menu = OpenCarPanel(world, 100000);
        var mods = Shown(menu);
        var car = menu.currentCar!;
        var entry = CarModelLibrary.Cars[0];
        // The unmodified car starts at the catalogue value, which is the lower end of the
        // interpolation below.
        Assert.Equal(entry.maxspeed, car.maxspeed);
        world.run.Click("TabUpgrades");
        var paid = new List<int>();
        for (int level = 1; level <= 5; level++)
        {
            int before = ProfileManager.MyProfile.cash;
            world.run.Click("UpgradeSpeed");
            paid.Add(before - ProfileManager.MyProfile.cash);
            Assert.Equal(level, mods.speedLevel);
            // Each level adds an equal fifth of the gap between the base and the maximum: level 2
            // stands at 0.4 of the way, and level 5 lands on the maximum itself.
            Assert.Equal(Mathf.Lerp(entry.maxspeed, entry.maxUpgradeSpeed, level / 5f), car.maxspeed, 3);
        }
        Assert.Equal([2000, 4000, 6000, 8000, 10000], paid);
        Assert.Equal(entry.maxUpgradeSpeed, car.maxspeed);
        Assert.Equal(5, ProfileManager.MyProfile.GetInt("PlayerCar0SpeedLevel", 0));

        // the sixth: the button shows UPGRADED and takes nothing; the handler alone does not go past 5 either
        int cash = ProfileManager.MyProfile.cash;
        world.run.Click("UpgradeSpeed");
        // Called past the button as well, so that the limit is shown to hold in the handler and
        // not only in the click.
        ModHandler.Instance!.UpgradeSpeed();
        Assert.Equal(5, mods.speedLevel);
        Assert.Equal(cash, ProfileManager.MyProfile.cash);
        Assert.Equal(ModificationUpgrade.UpgradedLabel, GameObject.Find("UpgradeSpeed")!.GetComponent<ModificationUpgrade>()!.priceLabel!.text);
        Assert.Equal("5", ModHandler.Instance.speedUpgradeLevel!.text);
    }

    [Fact]
    public void TheMaximumBars_FollowACarWhoseOwnValuesExceedTheCaps()
    {
        using var world = new RunWorld(catalogue: true);
        var menu = OpenCarPanel(world, 0);
        var mods = Shown(menu);
        menu.currentCar!.maxspeed = 400f;
        menu.currentCar.highwaySteeringHelper = 12f;
        // The caps and the bars catch up while frames run, so time has to pass before they are
        // compared.
        world.run.Seconds(2);
        Assert.Equal(400f, mods.maxUpgradeSpeed);
        Assert.Equal(12f, mods.maxUpgradeHandling);
        var handler = ModHandler.Instance!;
        Assert.Equal(handler.speedBar!.value, handler.maxSpeedBar!.value, 2);
        // The bar shows speed as a share of 500, so 400 gives 0.8.
        Assert.Equal(400f / 500f, handler.maxSpeedBar.value, 2);
    }

    [Fact]
    public void TryingALockedPaint_ChangesTheCarButStoresNothing_AndTheStoredPaintComesBack()
    {
        using var world = new RunWorld(catalogue: true);
        var menu = OpenCarPanel(world, 0);
        var mods = Shown(menu);
        var factory = Paint(mods);
        string stored = ProfileManager.MyProfile.GetString("PlayerCar0BodyColor", "");
        // The first visit already stores the factory paint, which is what an ended try goes back
        // to.
        Assert.Equal(PlayerProfile.ColorToText(factory), stored);
        world.run.Click("TabPaint");
        // TryColor is called directly because a click on the button goes further and stores the
        // colour.
        GameObject.Find("PaintCyan")!.GetComponent<ModificationColor>()!.TryColor();
        Assert.Equal(new Color(0f, 1f, 1f, 1f), Paint(mods));
        Assert.Equal(stored, ProfileManager.MyProfile.GetString("PlayerCar0BodyColor", ""));
        Assert.False(ProfileManager.MyProfile.HasKey("PlayerCar0OwnedColorCyan"));
        // an upgrade bought meanwhile does not store the paint being tried
        ModHandler.Instance!.UpgradeHandling();
        Assert.Equal(stored, ProfileManager.MyProfile.GetString("PlayerCar0BodyColor", ""));
        // The same call also put the stored paint back on the car, so the colour has to be tried
        // again for the next step.
        Assert.Equal(factory, Paint(mods));

        GameObject.Find("PaintCyan")!.GetComponent<ModificationColor>()!.TryColor();
        world.run.Click("TabPaint"); // closing the panel ends the try
        Assert.Equal(factory, Paint(mods));
        // the next visit reads the stored paint (RRGGBB)
        menu = OpenCarPanel(world, 0);
        // Compared as text, the form in which the profile keeps a colour.
        Assert.Equal(stored, PlayerProfile.ColorToText(Paint(Shown(menu))));
    }

    [Fact]
    public void ALockedPaintOrWheelClickedWithoutCash_OpensTheShopPrompt_AndStillAppliesTheChoice()
    {
        using var world = new RunWorld(catalogue: true);
        var menu = OpenCarPanel(world, 10);
        var mods = Shown(menu);
        var profile = ProfileManager.MyProfile;
        world.run.Click("TabPaint");
        world.run.Click("PaintRed");
        Assert.True(menu.SHOP!.activeSelf);
        Assert.Equal("FF0000", profile.GetString("PlayerCar0BodyColor", ""));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Paint(mods));
        Assert.False(profile.HasKey("PlayerCar0OwnedColorRed"));
        Assert.Equal(10, profile.cash);
        // The prompt is closed before the wheel click, so that finding it open again below can
        // only come from the wheel.
        world.run.Click("PromptClose");

        world.run.Click("TabWheels");
        world.run.Click("Wheel3");
        Assert.True(menu.SHOP.activeSelf);
        Assert.Equal(3, profile.GetInt("PlayerCar0SelectedWheel", -1));
        Assert.Equal(3, mods.wheelIndex);
        Assert.False(profile.HasKey("PlayerCar0OwnedWheel3"));
    }

    [Fact]
    public void FreePaintsAndWheels_AreOwnedWhenShown_AndBuyingPaysOnce()
    {
        using var world = new RunWorld(catalogue: true);
        var events = new List<string>();
        void Record(string e) => events.Add(e);
        AnalysticManager.EventBuilt += Record;
        try
        {
            var menu = OpenCarPanel(world, 50000);
            var profile = ProfileManager.MyProfile;
            // the first look at a car fits the free wheel set and stores it
            Assert.Equal(0, profile.GetInt("PlayerCar0SelectedWheel", -1));
            Assert.Equal(1, profile.GetInt("PlayerCar0OwnedWheel0", 0));
            // Looks inside the wheel model of the first collider, to show that the wheel set was
            // really fitted and not only stored.
            var visual = menu.currentCar!.allWheelColliders[0].wheelModel!;
            Assert.NotNull(visual.FindDeep(ModApplier.FittedWheelName));
            world.run.Click("TabPaint");
            // Free paints are marked as owned once their panel is on show, so a frame passes
            // before the keys are read.
            world.run.Frame();
            Assert.Equal(1, profile.GetInt("PlayerCar0OwnedColorBlack", 0));
            Assert.Equal(1, profile.GetInt("PlayerCar0OwnedColorWhite", 0));
            Assert.False(profile.HasKey("PlayerCar0OwnedColorBlue"));
            world.run.Click("PaintBlue");
            // The paint costs 2,000, taken from 50,000.
            Assert.Equal(48000, profile.cash);
            Assert.Equal(1, profile.GetInt("PlayerCar0OwnedColorBlue", 0));
            Assert.Equal("0000FF", profile.GetString("PlayerCar0BodyColor", ""));
            world.run.Click("PaintBlue");
            // The second click finds the paint owned and takes nothing; the event list below, with
            // a single purchase in it, confirms the same.
            Assert.Equal(48000, profile.cash);
            Assert.Equal(["log_buy_color_Blue", "log_buy_color"], events.Where(e => e.StartsWith("log_buy", StringComparison.Ordinal)));
        }
        finally { AnalysticManager.EventBuilt -= Record; }
    }

    [Fact]
    public void TheSiren_IsBoughtOnce_ThenSwitchesOnAndOff_WritingBothStores()
    {
        using var world = new RunWorld(catalogue: true);
        var menu = OpenCarPanel(world, 20000);
        var mods = Shown(menu);
        var profile = ProfileManager.MyProfile;
        world.run.Click("TabUpgrades");
        world.run.Click("UpgradeSiren");
        Assert.True(mods.isSirenPurchased);
        // The siren costs 5,000 of the 20,000. Later clicks only switch it, so this balance must
        // not move again.
        Assert.Equal(15000, profile.cash);
        Assert.NotNull(mods.attachedFrontSiren);
        Assert.True(mods.attachedFrontSiren!.activeSelf);
        // The state goes both into the profile and into Preferences. The defaults in these reads
        // are the opposite of the expected value, or -1, so a key that was never written fails the
        // check.
        Assert.True(profile.GetBool("PlayerCar0SirenAttached", false));
        Assert.Equal(1, Preferences.GetInt("PlayerCar0SirenAttached", -1));
        Assert.Equal("ON", ModHandler.Instance!.sirenUpgradeLevel!.text);

        world.run.Click("UpgradeSiren");
        Assert.Equal(15000, profile.cash);
        Assert.False(mods.attachedFrontSiren.activeSelf);
        Assert.False(mods.attachedRearSiren!.activeSelf);
        Assert.False(profile.GetBool("PlayerCar0SirenAttached", true));
        Assert.Equal(0, Preferences.GetInt("PlayerCar0SirenAttached", -1));
        // The label is read after a frame, which gives it time to follow the switch.
        world.run.Frame();
        Assert.Equal("OFF", ModHandler.Instance.sirenUpgradeLevel!.text);
    }

    /// <summary>A siren bought in the garage sounds as the run car's horn (K); switched off again, the horn is the horn.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASirenBoughtInTheGarage_IsTheHornOfTheRun_WhileItIsSwitchedOn(bool on)
    {
        using var world = new RunWorld(catalogue: true);
        var menu = OpenCarPanel(world, 20000);
        world.run.Click("TabUpgrades");
        world.run.Click("UpgradeSiren");
        // The second click switches the siren off but leaves it bought, so both rows enter the run
        // with a purchased siren.
        if (!on) world.run.Click("UpgradeSiren");
        Assert.Equal(on, Shown(menu).isSirenAttached);
        world.run.Click("SelectCar");
        world.run.Click("Mode0");
        world.run.Click("Road0");
        world.WaitForScene("3.Day", 5);
        var run = GamePlayHandler.Instance!;
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");

        // This car is a new object in the race scene; what it knows of the siren comes from the
        // stored state and not from the garage's car.
        var car = run.playerHandler!.GetComponent<CarController>()!;
        var mods = car.GetComponent<ModApplier>()!;
        Assert.True(mods.isSirenPurchased);
        Assert.Equal(on, mods.attachedFrontSiren!.activeSelf);
        var horn = car.hornSound!;
        // Checked first because the comparison below would also pass if both clips were null.
        Assert.NotNull(TrafkoProperties.Instance.sirenAudioClip);
        Assert.Same(on ? TrafkoProperties.Instance.sirenAudioClip : car.hornClip, horn.clip);
        Assert.False(horn.isPlaying);
        // The horn sounds only while K is down: silent before, playing during the hold and silent
        // again after the release.
        world.run.Hold(KeyCode.K);
        world.run.Frames(2);
        Assert.True(horn.isPlaying);
        world.run.Hold(KeyCode.K, false);
        world.run.Frames(2);
        Assert.False(horn.isPlaying);
    }
}
