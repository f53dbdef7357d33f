/*
 * Plays the menus and the pause screen through key and gamepad presses, checking which panel is
 * open and which control holds the focus. The menu tests start at the loading scene and wait for
 * the main menu, while the pause test starts a race directly. Frames are run between presses
 * because a newly opened panel gets its focus only as frames pass. Focused reads the current
 * selection from the UI system, which the first two tests check after nearly every move.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The menus played with the keyboard alone: arrows move the focus, Enter presses, Escape backs out.</summary>
public class KeyboardMenuTests
{
    /// <summary>
    /// The fallback text turns a missing UI system or an empty selection into a readable mismatch
    /// in the failed assertion instead of a null reference.
    /// </summary>
    private static string Focused() => UISystem.Current?.currentSelectedGameObject?.name ?? "(none)";

    [Fact]
    public void TheKeysDriveTheGarage_EnterPressesTheFocus_EscapeGoesBackAPanel_AndEnterOnARoadStartsTheRun()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var menu = MainMenuHandler.Instance!;
        world.run.Frame();
        // the first visit's pointer: Escape puts it away
        Assert.True(menu.tm!.gameObject.activeSelf);
        // The pointer takes this Escape for itself, so the panel behind it must not change.
        world.run.Press(KeyCode.Escape);
        Assert.False(menu.tm.gameObject.activeSelf);
        Assert.Equal(PanelType.MainMenu, menu.current);

        // Nothing has been focused by key yet, so the first arrow lands on the first button
        // instead of stepping past it.
        world.run.Press(KeyCode.DownArrow);
        Assert.Equal("Play", Focused());
        world.run.Press(KeyCode.Return);
        Assert.Equal(PanelType.SelectCar, menu.current);
        // The panel changes at once on the press, but its default focus is looked up only after
        // another frame.
        world.run.Frame();
        Assert.Equal("SelectCar", Focused());
        world.run.Press(KeyCode.Return);
        Assert.Equal(PanelType.SelectMode, menu.current);
        world.run.Frame();
        Assert.Equal("Mode0", Focused());
        world.run.Press(KeyCode.DownArrow);
        Assert.Equal("Mode1", Focused());
        world.run.Press(KeyCode.Return);
        Assert.Equal(PanelType.SelectRoad, menu.current);
        // The default of -1 tells a mode that was never stored apart from mode 0.
        Assert.Equal(1, ProfileManager.MyProfile.GetInt("SelectedModeIndex", -1));

        // Escape twice: the road panel goes back to the modes, then to the cars
        world.run.Press(KeyCode.Escape);
        Assert.Equal(PanelType.SelectMode, menu.current);
        world.run.Frame();
        world.run.Press(KeyCode.Escape);
        Assert.Equal(PanelType.SelectCar, menu.current);
        world.run.Frame();
        Assert.Equal("SelectCar", Focused());
        // The two Escapes went back through panels only; the scene itself must not have been left.
        Assert.Equal("2.MainMenu", world.ActiveScene);

        // Enter takes the default choice on the car panel and then on the mode panel, which leads
        // to the first road.
        world.run.Press(KeyCode.Return);
        world.run.Frame();
        world.run.Press(KeyCode.Return);
        world.run.Frame();
        Assert.Equal("Road0", Focused());
        world.run.Press(KeyCode.Return);
        world.WaitForScene("3.Day", 10);
        // The garage was entered through Play, and that choice has to reach the game manager along
        // with the scene.
        Assert.Equal(PlayMode.ENDLESS, GameManager.Instance.playMode);
    }

    [Fact]
    public void TheGamepadDrivesTheGarage_DpadMoves_APresses_BGoesBack()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frames(2);
        var menu = MainMenuHandler.Instance!;
        world.run.Press(KeyCode.JoystickButton1); // B puts the first visit's pointer away
        Assert.False(menu.tm!.gameObject.activeSelf);
        world.run.Frame();
        // The first press focuses Play and the second moves to Campaign, just as with the arrow
        // keys.
        world.run.Press(KeyCode.JoystickDpadDown);
        world.run.Frame();
        world.run.Press(KeyCode.JoystickDpadDown);
        Assert.Equal("Campaign", Focused());
        world.run.Press(KeyCode.JoystickButton0);
        Assert.Equal(PanelType.SelectLevel, menu.current);
        world.run.Frame();
        Assert.Equal("LevelCell0", Focused());
        // The profile is fresh, so the cell to the right of the first level is still locked.
        world.run.Press(KeyCode.JoystickDpadRight); // a locked level: A says why and stays
        world.run.Frame();
        world.run.Press(KeyCode.JoystickButton0);
        Assert.Equal(PanelType.SelectLevel, menu.current);
        Assert.True(menu.levelNoticeBox!.activeSelf);
        world.run.Frame();
        // One press leaves the level panel even though the notice is showing; the notice does not
        // use up the B press.
        world.run.Press(KeyCode.JoystickButton1);
        Assert.Equal(PanelType.MainMenu, menu.current);
        world.run.Frame();
        Assert.Equal("Campaign", Focused()); // where the keys left the main menu
    }

    [Fact]
    public void AHeldArrowRepeats_AndTheFocusWalksTheWholeAchievementList()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var menu = MainMenuHandler.Instance!;
        // Dismissed directly, so that no key press is spent before the list is opened.
        menu.tm!.Dismiss();
        menu.ChangePanel(PanelType.Achievement);
        world.run.Frames(2);
        world.run.Press(KeyCode.DownArrow);
        Assert.Equal("Achievement1", Focused());
        // held: one step at once, then a step every repeat interval after the delay (28 steps in 3.2 s)
        world.run.Hold(KeyCode.DownArrow);
        world.run.Seconds(3.5);
        world.run.Hold(KeyCode.DownArrow, false);
        // Gives the list a few frames after the release before the row and the view are compared.
        world.run.Frames(3);
        Assert.Equal("Achievement29", Focused());
        // the list scrolled the last row into view
        var row = GameObject.Find("Achievement29")!.GetComponent<NearMiss.Platform.UI.Layout.RectTransform>()!.screenRect;
        var view = GameObject.Find("AchievementList")!.GetComponent<NearMiss.Platform.UI.Widgets.ScrollRect>()!.viewRect;
        // The whole row has to lie within the view, top and bottom, with one unit of tolerance for
        // rounding.
        Assert.True(row.yMax <= view.yMax + 1f && row.y >= view.y - 1f, $"row {row} outside {view}");
    }

    [Fact]
    public void EscapeOnThePauseOptions_GoesBackToThePauseButtons_AndAResumeNeverLeavesThemOpen()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        // The pause keys are tried only once the countdown is over and the run has started.
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        var menu = GameObject.FindObjectOfType<OptionsHandler>()!;
        var buttons = menu.pausedButtons!;
        var options = menu.optionsMenu!;

        world.run.Press(KeyCode.Escape);
        world.run.Click("Options");
        Assert.True(options.activeSelf);
        // With the options open, Escape closes that page alone: the run stays paused and time
        // stays at 0.
        world.run.Press(KeyCode.Escape);
        Assert.True(run.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(options.activeSelf);
        Assert.True(buttons.activeInHierarchy);

        // P resumes straight from the options page; the next pause opens on the buttons again
        world.run.Click("Options");
        // P skips the buttons and resumes at once, so the options page has to be closed on the way
        // out. Otherwise the next pause would open on it.
        world.run.Press(KeyCode.P);
        Assert.False(run.paused);
        Assert.Equal(1f, Time.timeScale);
        world.run.Frame();
        world.run.Press(KeyCode.P);
        Assert.True(run.paused);
        Assert.False(options.activeSelf);
        Assert.True(buttons.activeInHierarchy);
    }
}
