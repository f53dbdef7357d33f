/*
 * Plays the shell as a whole, from the loading scene through the menu into a run and back, and
 * checks what the profile holds once a second world is opened on the same data directory. It also
 * checks how RunStarter refuses a locked campaign level. The scenes must be reached in order,
 * because the run handler and the menu handler are taken from their static instances only after
 * their scene has been waited for.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Services;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Services;

public class ShellFlowTests
{
    [Fact]
    public void ARunEndedAndLeftToTheMenu_SurvivesAProgramRestartOnTheSameDataFolder()
    {
        string data = HeadlessRunner.TempDataDirectory();
        using (var world = new RunWorld(data))
        {
            SceneManager.LoadScene(0);
            world.WaitForScene("2.MainMenu");
            Assert.True(RunStarter.StartRun(PlayMode.ENDLESS, 1, 0, 0, 2));
            world.WaitForScene("3.Day");
            var run = GamePlayHandler.Instance!;
            world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
            Assert.Equal(Mode.TwoWay, run.mode);

            run.playerHandler!.score = 1234f;
            run.playerHandler.EndGame();
            // The game-over sequence ends by stopping time. Leaving for the menu must start it
            // again, which is checked once the menu scene is active.
            world.run.WaitUntil(() => Time.timeScale == 0f, 200, "game-over freeze");
            run.MainMenu();
            world.WaitForScene("2.MainMenu");
            Assert.Equal(1f, Time.timeScale);
        }

        using (var second = new RunWorld(data))
        {
            SceneManager.LoadScene(0);
            second.WaitForScene("2.MainMenu");
            second.run.Frame();
            var profile = ProfileManager.MyProfile;
            Assert.Equal(1, profile.GetInt("TotalPlayedCount", 0));
            // The score was set as the float 1234 and is stored as a whole number under the key of
            // the two-way mode the run was started in.
            Assert.Equal(1234, profile.GetInt("bestScoreTwoWay", 0));
            Assert.Equal(2, profile.GetNumberAction()); // the run start and the results panel's credit
            var menu = MainMenuHandler.Instance!;
            Assert.Equal(1, profile.GetInt("SelectedModeIndex", 0));
            menu.ChangePanel(PanelType.SelectMode);
            Assert.Equal("BEST SCORE\n1234", menu.bestScoreTwoWay!.text);
        }
    }

    [Fact]
    public void ALockedCampaignLevel_IsRefusedWithOneLogLine()
    {
        using var world = new RunWorld();
        world.CreateManagers();
        // Capturing is a static switch, so the finally block turns it off again whatever the
        // assertions do.
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            // The level argument counts from 0 and the log counts from 1, so asking for 5 is
            // reported as level 6.
            Assert.False(RunStarter.StartRun(PlayMode.CAMPAIGN, 0, 0, 5, 2));
            Assert.Single(Log.Captured, l => l.Contains("campaign level 6 is locked"));
            Assert.True(RunStarter.StartRun(PlayMode.CAMPAIGN, 0, 0, 0, 2));
            Assert.Equal(0, ProfileManager.MyProfile.selectedLevel);
        }
        finally { Log.Capture = false; }
    }
}
