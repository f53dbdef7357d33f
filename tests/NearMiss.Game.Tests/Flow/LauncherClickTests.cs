/*
 * Plays through the launcher as a user would, from the menu into a bomb run at night, through
 * pausing and back. Clicks go by object name, and each scene change is awaited before its objects
 * are used.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform;

namespace NearMiss.Game.Tests.Flow;

public class LauncherClickTests
{
    [Fact]
    public void ThePlayerStartsARunFromTheLauncher_PausesWithTheButtonAndKeys_AndGoesBackToTheMenu()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        world.run.Click("PlayMode0");
        world.run.Click("Mode3");
        world.run.Click("Scene1");
        world.run.Click("Start");
        world.WaitForScene("4.Night", 5);
        Assert.Equal(3, ProfileManager.MyProfile.GetInt("SelectedModeIndex", -1));

        var run = TX_GamePlayHandler.Instance!;
        world.run.Frame();
        Assert.Equal(Mode.Bomb, run.mode);
        Assert.Equal(DayOrNight.Night, run.dayOrNight);
        // Read one frame into the run, before the countdown has moved on from its first number.
        Assert.Equal("3", GameObject.Find("Countdown")!.GetComponent<Text>()!.text);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");

        world.run.Click("PauseButton");
        Assert.True(run.paused);
        world.run.Click("Options");
        // Accepts both outcomes of hiding: Find may return nothing or an inactive object.
        Assert.False(GameObject.Find("PausedButtons")?.activeSelf ?? false);
        world.run.Click("Back");
        world.run.Click("Resume");
        Assert.False(run.paused);
        Assert.Equal(1f, Time.timeScale);

        world.run.Press(KeyCode.Escape);
        Assert.True(run.paused);
        world.run.Click("Menu");
        world.WaitForScene("2.MainMenu", 5);
        // Leaving from the pause must restore normal time, or the menu would stay frozen.
        Assert.Equal(1f, Time.timeScale);
    }
}
