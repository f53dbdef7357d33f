/*
 * Follows one player's purchases from the garage into a run and then into a second start of the
 * game. The first world buys, upgrades, paints and races car 2, and the second opens on the same
 * data folder and must find every choice again. The folder and the upgraded top speed are the only
 * things handed from one to the other. The first world is disposed before the second begins, so
 * nothing can be carried over in its objects.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Progression;

/// <summary>
/// A player's progression loop on the headless host with the real cars: buy a car, upgrade and paint it, fit
/// wheels, race it; and the same choices found again by a second program start on the same data folder.
/// </summary>
public class GarageEndToEndTests
{
    [Fact]
    public void BuyUpgradePaintAndRace_TheRunsCarCarriesItAll_AndEveryChoiceSurvivesARestart()
    {
        string data = HeadlessRunner.TempDataDirectory();
        // Declared outside both worlds so the second start can be compared with the figure
        // measured in the first.
        float upgradedTop;
        using (var world = new RunWorld(data, catalogue: true))
        {
            SceneManager.LoadScene(0);
            world.WaitForScene("2.MainMenu");
            world.run.Frame();
            ProfileManager.MyProfile.AddCash(30000);
            var menu = MainMenuHandler.Instance!;
            world.run.Click("Play");
            world.run.Click("NextCar");
            world.run.Click("NextCar");
            world.run.Click("BuyCar");
            Assert.True(menu.IsOwned(2));
            // The car costs 8,000 of the 30,000 just added.
            Assert.Equal(22000, ProfileManager.MyProfile.cash);
            world.run.Click("TabUpgrades");
            world.run.Click("UpgradeSpeed");
            world.run.Click("TabPaint");
            world.run.Click("PaintRed");
            world.run.Click("TabWheels");
            world.run.Click("Wheel1");
            // The upgrade, the paint and the wheel cost 6,500 together, which leaves 15,500, the
            // amount the second start must find.
            Assert.Equal(22000 - 2000 - 2000 - 2500, ProfileManager.MyProfile.cash);
            // Taken from the garage's car after the upgrade and before the scene changes, as the
            // menu and its car do not last into the run.
            upgradedTop = menu.currentCar!.maxspeed;
            world.run.Click("SelectCar");
            world.run.Click("Mode1");
            world.run.Click("Road0");
            world.WaitForScene("3.Day", 10);
            var run = GamePlayHandler.Instance!;
            world.run.Frame();

            // the spawned car already has them, before the countdown ends
            Assert.False(run.gameStarted);
            var car = run.player!.GetComponent<CarController>()!;
            var mods = run.player.GetComponent<ModApplier>()!;
            Assert.Equal("PlayerCar2", run.player.name);
            Assert.Equal(upgradedTop, car.maxspeed);
            Assert.Equal(1, mods.speedLevel);
            // The paint sits in one of several material slots, and materialIndex says which one
            // belongs to the body.
            Assert.Equal(new Color(1f, 0f, 0f, 1f), mods.bodyRenderer!.sharedMaterials[mods.materialIndex].color);
            Assert.Equal(1, mods.wheelIndex);
            var report = GameBootstrap.ReportExtras().ToDictionary(p => p.Key, p => p.Value);
            var carReport = Assert.IsType<GameBootstrap.CarReportData>(report["car"]);
            // Only speed was upgraded, so handling and brakes must still report level 0.
            Assert.Equal((2, "PlayerCar2", 1, 0, 0, "FF0000"), (carReport.index, carReport.name, carReport.speedLevel, carReport.handlingLevel, carReport.brakeLevel, carReport.bodyColor));
            Assert.Equal(upgradedTop, carReport.maxspeed);
            Assert.False(carReport.nos);
            // Car 0 is owned without having been bought, so the list holds it beside the new car.
            Assert.Equal(new[] { 0, 2 }, (int[])report["ownedCars"]!);

            world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
            run.MainMenu();
            world.WaitForScene("2.MainMenu", 10);
            world.run.Frame();
        }

        using (var second = new RunWorld(data, catalogue: true))
        {
            SceneManager.LoadScene(0);
            second.WaitForScene("2.MainMenu");
            second.run.Frames(2);
            var menu = MainMenuHandler.Instance!;
            Assert.False(menu.tm!.gameObject.activeSelf);
            Assert.Equal(2, menu.carIndex);
            Assert.True(menu.IsOwned(2));
            // The appliers are indexed like the cars, so entry 2 is the bought one. Its level,
            // colour and wheel come from the profile here, as nothing has been clicked in this
            // world.
            var mods = menu.currentModAppliers[2]!;
            Assert.Equal(1, mods.speedLevel);
            Assert.Equal(upgradedTop, menu.currentCar!.maxspeed);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), mods.bodyRenderer!.sharedMaterials[mods.materialIndex].color);
            Assert.Equal(1, mods.wheelIndex);
            Assert.NotNull(mods.selectedWheel);
            // The fallbacks of -1 and 0 differ from the expected values, so a key that was not
            // saved fails the check.
            Assert.Equal(1, ProfileManager.MyProfile.GetInt("SelectedModeIndex", -1));
            Assert.Equal(1, ProfileManager.MyProfile.GetInt("PlayerCar2OwnedColorRed", 0));
            Assert.Equal(1, ProfileManager.MyProfile.GetInt("PlayerCar2OwnedWheel1", 0));
            // Putting the upgrade, paint and wheel back on the car must not charge for them again.
            Assert.Equal(15500, ProfileManager.MyProfile.cash);
            menu.ChangePanel(PanelType.SelectCar);
            // The select button is offered for an owned car, so the reloaded purchase can be raced
            // at once.
            Assert.True(menu.selectCarButton!.gameObject.activeSelf);
        }
    }
}
