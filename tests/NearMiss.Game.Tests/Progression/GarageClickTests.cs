/*
 * Walks the garage by pointer from the main menu into a run and back, checking at each click the
 * panel, the scene and what the profile stored. One test takes an endless run through mode and
 * road, the other tries out a car the player does not own. MainMenuHandler.Instance goes away with
 * the garage scene, so it is fetched again after each return.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The garage played with the pointer: from the main menu through car, mode and road into a run and back.</summary>
public class GarageClickTests
{
    /// <summary>
    /// Scene 0 is not the garage but leads on to it by itself, so the wait is for the menu's name.
    /// The further frame lets the new menu set itself up before it is used.
    /// </summary>
    private static MainMenuHandler OpenGarage(RunWorld world)
    {
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        return MainMenuHandler.Instance!;
    }

    [Fact]
    public void ThePlayerStartsARunThroughThePanels_PausesWithTheButtonAndKeys_AndGoesBackToTheMenu()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        world.run.Click("Play");
        Assert.Equal(PanelType.SelectCar, menu.current);
        Assert.Equal(PlayMode.ENDLESS, GameManager.Instance.playMode);
        world.run.Click("SelectCar");
        Assert.Equal(PanelType.SelectMode, menu.current);
        world.run.Click("Mode3");
        Assert.Equal(PanelType.SelectRoad, menu.current);
        world.run.Click("Road1");
        world.WaitForScene("4.Night", 5);
        // nothing of the garage comes along into the run
        Assert.Null(GameObject.Find("Garage Canvas"));
        Assert.Null(MainMenuHandler.Instance);
        // The fallback of -1 is no valid mode, so a choice that was never stored fails here
        // instead of passing as mode 0.
        Assert.Equal(3, ProfileManager.MyProfile.GetInt("SelectedModeIndex", -1));

        var run = GamePlayHandler.Instance!;
        world.run.Frame();
        Assert.Equal(Mode.Bomb, run.mode);
        Assert.Equal(DayOrNight.Night, run.dayOrNight);
        Assert.Equal("3", GameObject.Find("Countdown")!.GetComponent<Text>()!.text);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");

        world.run.Click("PauseButton");
        Assert.True(run.paused);
        world.run.Click("Options");
        // Find may return null for a hidden object, so both "not found" and "found but inactive"
        // count as hidden.
        Assert.False(GameObject.Find("PausedButtons")?.activeSelf ?? false);
        world.run.Click("Back");
        world.run.Click("Resume");
        Assert.False(run.paused);
        Assert.Equal(1f, Time.timeScale);

        world.run.Press(KeyCode.Escape);
        Assert.True(run.paused);
        world.run.Click("Menu");
        world.WaitForScene("2.MainMenu", 5);
        // The run was left while paused. If its time scale carried over, the menu would stand
        // still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(PanelType.MainMenu, MainMenuHandler.Instance!.current);
    }

    [Fact]
    public void ATry_DrivesAnUnownedCarOnce_InTryMode_AndItsPauseMenuClosesTheRestartGap()
    {
        using var world = new RunWorld();
        var menu = OpenGarage(world);
        world.run.Click("Play");
        world.run.Click("NextCar");
        world.run.Click("NextCar");
        Assert.Equal(2, menu.carIndex);
        Assert.False(menu.IsOwned(2));
        // A car that is not owned cannot be selected, so TryCar is the way into a run with it.
        Assert.False(GameObject.Find("SelectCar")?.activeInHierarchy ?? false);
        world.run.Click("TryCar");
        world.WaitForScene("3.Day", 5);
        Assert.Equal(PlayMode.TRY, GameManager.Instance.playMode);
        Assert.Equal(2, ProfileManager.MyProfile.GetInt("SelectedPlayerCarIndex", -1));
        // The try is stored as spent by the time the run starts, and this is what removes the
        // button on the return to the garage.
        Assert.Equal(1, ProfileManager.MyProfile.GetInt("PlayerCar2Tried", 0));
        var run = GamePlayHandler.Instance!;
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        Assert.NotEqual(Mode.Bomb, run.mode);
        world.run.Press(KeyCode.Escape);
        world.run.Frame();
        // Reads a button's place on the screen, which shows the result of the layout and not just
        // the values it was given.
        Rect Of(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
        Assert.Null(GameObject.Find("Restart"));
        // Options, Menu and Resume must be evenly spaced. If the missing Restart button had left
        // its slot empty, one of the two distances would be larger than the other; a difference of
        // up to 1 is allowed.
        float step = Of("Options").y - Of("Menu").y;
        Assert.True(step > 0f);
        Assert.Equal(step, Of("Menu").y - Of("Resume").y, 1f);

        // back in the garage the try is spent: the car can only be bought
        world.run.Click("Menu");
        world.WaitForScene("2.MainMenu", 5);
        world.run.Frame();
        menu = MainMenuHandler.Instance!;
        world.run.Click("Play");
        // The tried car is still the chosen one, because its index was stored in the profile when
        // the run began.
        Assert.Equal(2, menu.carIndex);
        Assert.False(menu.tryCar!.gameObject.activeSelf);
        Assert.True(menu.buyCarButton!.gameObject.activeSelf);
    }
}
