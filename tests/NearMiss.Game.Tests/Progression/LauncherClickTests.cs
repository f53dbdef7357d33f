/*
 * Starts runs from the launcher by clicking its controls and follows them through the countdown,
 * the pause menu and the way back. One test carries a chosen mode and scene into a night run and
 * leaves again from the pause screen. The other shows that switching to a try discards the chosen
 * mode, and then measures the pause menu's layout. Both begin at the loading scene, and both wait
 * for gameStarted before pausing.
 */
using NearMiss.Game.Content.Showcase;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Progression;

public class LauncherClickTests
{
    [Fact]
    public void ThePlayerStartsARunFromTheLauncher_PausesWithTheButtonAndKeys_AndGoesBackToTheMenu()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        // The indexes are followed through to the run: mode 3 must arrive as Mode.Bomb and scene 1
        // as the night road. The mode is also stored in the profile.
        world.run.Click("PlayMode0");
        world.run.Click("Mode3");
        world.run.Click("Scene1");
        world.run.Click("Start");
        world.WaitForScene("4.Night", 5);
        Assert.Equal(3, ProfileManager.MyProfile.GetInt("SelectedModeIndex", -1));

        var run = GamePlayHandler.Instance!;
        world.run.Frame();
        Assert.Equal(Mode.Bomb, run.mode);
        Assert.Equal(DayOrNight.Night, run.dayOrNight);
        // Has to be read before the wait below, while the countdown still shows its first number.
        Assert.Equal("3", GameObject.Find("Countdown")!.GetComponent<Text>()!.text);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");

        world.run.Click("PauseButton");
        Assert.True(run.paused);
        world.run.Click("Options");
        // The lookup may return nothing for a hidden object, so null counts as hidden too.
        Assert.False(GameObject.Find("PausedButtons")?.activeSelf ?? false);
        world.run.Click("Back");
        world.run.Click("Resume");
        Assert.False(run.paused);
        Assert.Equal(1f, Time.timeScale);

        world.run.Press(KeyCode.Escape);
        Assert.True(run.paused);
        world.run.Click("Menu");
        world.WaitForScene("2.MainMenu", 5);
        // The menu is left while time is stopped, so the scale must be back at 1 once the main
        // menu is up.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ATry_DropsTheModeChoice_ShowsTheChosenCarNotTheBombCar_AndItsPauseMenuClosesTheRestartGap()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var launcher = GameObject.FindObjectOfType<GarageLauncher>()!;
        var showcase = GameObject.FindObjectOfType<GarageShowcase>()!;
        // The bomb mode is picked first, so that the try has a choice to discard; the car on show
        // is then the bomb car and not the chosen one.
        world.run.Click("Mode3");
        Assert.Equal("BOMB CAR", launcher.carText!.text);
        Assert.Equal(GarageShowcase.BombCarIndex, showcase.WantedIndex());

        // a try plays the road's own mode with the car on show
        world.run.Click("PlayMode2");
        Assert.False(launcher.modeRow!.activeSelf);
        Assert.StartsWith("1. ", launcher.carText.text);
        Assert.Equal(launcher.carIndex, showcase.WantedIndex());

        world.run.Click("Start");
        world.WaitForScene("3.Day", 5);
        var run = GamePlayHandler.Instance!;
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        Assert.NotEqual(Mode.Bomb, run.mode);
        world.run.Press(KeyCode.Escape);
        world.run.Frame();
        Rect Of(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;
        // A try has no restart button, so the rows below it must close up. Options to Menu and
        // Menu to Resume have to be equal steps, and the check that the step is above 0 rules out
        // rows lying on top of each other.
        Assert.Null(GameObject.Find("Restart"));
        float step = Of("Options").y - Of("Menu").y;
        Assert.True(step > 0f);
        Assert.Equal(step, Of("Menu").y - Of("Resume").y, 1f);
    }
}
