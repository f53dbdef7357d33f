/*
 * Plays the campaign from the first win to a repeated one, with the autopilot at the wheel and the
 * menus worked by clicks. WinTheLevel carries a run to its results panel, and Report then reads
 * the figures of that run. The second half depends on the first: the level list, the unlocked
 * level and the cash total all follow from the first win. Level numbers start at 1 on the command
 * line and on screen, but at 0 in the profile and in the cell names.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Host;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Run;

public class CampaignFlowTests
{
    /// <summary>
    /// IsType fails on null too, so a missing report stops the test here and not at a later figure.
    /// </summary>
    private static RunFigures Report() => Assert.IsType<RunFigures>(GameBootstrap.RunReport());

    /// <summary>
    /// Lets the autopilot drive until the level's goals are met, then runs the clock out (the countdown's own timing
    /// is covered elsewhere) and waits for the results.
    /// </summary>
    private static GameOverPanel WinTheLevel(RunWorld world)
    {
        world.WaitForScene("3.Day");
        // Also ends on a crash, so that a failed drive is reported at once by the assertion below
        // instead of running into the limit. While the scene is still starting, a null Instance
        // just fails to match.
        world.run.WaitUntil(() => CampaignModeManager.Instance is { IsPass: true } || GamePlayHandler.Instance?.playerHandler is { gameOver: true },
            60 * 45, "the level's goals");
        var tracker = CampaignModeManager.Instance!;
        Assert.False(GamePlayHandler.Instance!.playerHandler!.gameOver, "the autopilot crashed before the goals");
        // Set only after the goals are met, since the run ends almost at once from here.
        tracker.m_Duration = 0.1f;
        var panel = GameOverPanel.Instance!;
        world.run.WaitUntil(() => panel.m_Window!.activeSelf, 60 * 4, "the results");
        Assert.True(tracker.IsPass);
        Assert.Equal("MISSION COMPLETE", panel.m_TextTitle!.text);
        return panel;
    }

    [Fact]
    public void TheAutopilotWinsLevelOne_CollectsItsRewardOnce_AndNextLevelOpensTheListOnLevelTwo()
    {
        using var world = new RunWorld(realCars: true);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--play-mode", "CAMPAIGN", "--level", "1", "--scene", "3.Day", "--autopilot"], GameBootstrap.CommandLine));

        var panel = WinTheLevel(world);
        var first = Report();
        Assert.True(first.campaignPass);
        Assert.Equal(2000, first.levelReward);
        Assert.True(first.runCash > 0);
        Assert.Equal(first.runCash + 2000, first.cash);
        // The currency key holds the run's cash alone, while the profile's cash also has the
        // reward of 2000. A run worth 300 would give 300 here and 2300 there.
        Assert.Equal(first.runCash, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
        Assert.True(panel.m_Reward!.activeSelf);
        // A new profile starts at level -1, so 0 means that the first level has been passed.
        Assert.Equal(0, ProfileManager.MyProfile.level);

        world.run.Click("ResultsNextLevel");
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var menu = MainMenuHandler.Instance!;
        Assert.Equal(PanelType.SelectLevel, menu.current);
        var levels = menu.m_Levels;
        // The three cells cover the three states: passed and open to replay, next to play, and
        // locked.
        Assert.Equal((LevelState.Unlocked, LevelState.Selected, LevelState.Lock), (levels[0].m_State, levels[1].m_State, levels[2].m_State));
        Assert.Equal(("PASSED", "PLAY", "LOCKED"), (levels[0].m_StateText!.text, levels[1].m_StateText!.text, levels[2].m_StateText!.text));
        Assert.Equal("2", levels[1].m_Level!.text);
        Assert.Equal("+$2,500", levels[1].m_Reward!.text);
        Assert.True(levels[0].m_Notify!.activeSelf);
        Assert.True(levels[1].m_Select!.activeSelf);

        // a locked level says why and goes nowhere
        world.run.Click("LevelCell2");
        Assert.Equal(PanelType.SelectLevel, menu.current);
        Assert.Equal("LEVEL 3 IS LOCKED: PASS LEVEL 2 FIRST", menu.levelNotice!.text);

        // level 1 again: a second win pays the run's cash but no reward; the campaign skips the mode panel
        world.run.Click("LevelCell0");
        // Picking a level leads to the car panel and stores the zero-based index, so cell 0 sets
        // selectedLevel to 0.
        Assert.Equal(PanelType.SelectCar, menu.current);
        Assert.Equal(0, ProfileManager.MyProfile.selectedLevel);
        world.run.Click("SelectCar");
        Assert.Equal(PanelType.SelectRoad, menu.current);
        world.run.Click("Road0");
        // The launch options are not set again: the autopilot is still on for a run started from
        // the menu.
        panel = WinTheLevel(world);
        var second = Report();
        Assert.True(second.campaignPass);
        Assert.Equal(0, second.levelReward);
        // first.cash already contains the reward, so the total may grow only by what the second
        // run earned.
        Assert.Equal(first.cash + second.runCash, second.cash);
        Assert.False(panel.m_Reward!.activeSelf);
        Assert.True(panel.m_BtnNext!.gameObject.activeSelf);
        // Replaying a passed level must neither lower nor raise the progress.
        Assert.Equal(0, ProfileManager.MyProfile.level);
    }
}
