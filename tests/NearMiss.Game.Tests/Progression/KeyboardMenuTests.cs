using NearMiss.Game.Progression;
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
    private static string Focused() => UISystem.Current?.currentSelectedGameObject?.name ?? "(none)";

    [Fact]
    public void EnterOnAFocusedLauncherButton_PressesOnlyThatButton_AndEscapeClosesTheLevelList()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var launcher = GameObject.FindObjectOfType<GarageLauncher>()!;

        world.run.Press(KeyCode.DownArrow);
        Assert.Equal("PlayMode0", Focused());
        world.run.Press(KeyCode.RightArrow);
        Assert.Equal("PlayMode1", Focused());
        world.run.Press(KeyCode.Return);
        world.run.Frames(3);
        Assert.Equal("2.MainMenu", world.ActiveScene);
        Assert.Equal(PlayMode.CAMPAIGN, launcher.playMode);

        // ALL LEVELS from the keys: the focus moves onto the list; Escape closes it
        launcher.OpenLevelList(true);
        Assert.Equal("LevelCell0", Focused());
        world.run.Press(KeyCode.Escape);
        Assert.False(launcher.levelList!.activeSelf);

        launcher.OpenLevelList(true);
        UISystem.Current!.SetSelectedGameObject(null);
        world.run.Press(KeyCode.Return); // nothing focused on the list: Enter must not start the run behind it
        world.run.Frames(3);
        Assert.Equal("2.MainMenu", world.ActiveScene);
        world.run.Press(KeyCode.DownArrow);
        Assert.StartsWith("LevelCell", Focused()); // not the launcher's buttons under the list
        UISystem.Current.SetSelectedGameObject(launcher.levelButtons[0].gameObject, true);
        world.run.Press(KeyCode.Return);
        Assert.False(launcher.levelList.activeSelf);
        Assert.Equal("2.MainMenu", world.ActiveScene);
        world.run.Frame();

        // the picked cell is gone with the list: Enter now starts the run
        world.run.Press(KeyCode.Return);
        world.WaitForScene("3.Day", 5);
        Assert.Equal(PlayMode.CAMPAIGN, GameManager.Instance.playMode);
    }

    [Fact]
    public void EscapeOnThePauseOptions_GoesBackToThePauseButtons_AndAResumeNeverLeavesThemOpen()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        var menu = GameObject.FindObjectOfType<OptionsHandler>()!;
        var buttons = menu.pausedButtons!;
        var options = menu.optionsMenu!;

        world.run.Press(KeyCode.Escape);
        world.run.Click("Options");
        Assert.True(options.activeSelf);
        world.run.Press(KeyCode.Escape);
        Assert.True(run.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(options.activeSelf);
        Assert.True(buttons.activeInHierarchy);

        // P resumes straight from the options page; the next pause opens on the buttons again
        world.run.Click("Options");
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
